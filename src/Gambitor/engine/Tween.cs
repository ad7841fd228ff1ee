using System.Numerics;

namespace Gambitor.Engine;

/// <summary>Easing kinds: how a tween's progress (0..1 in time) maps to the eased value.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
}

public static class Easing
{
    /// <summary>The eased value at progress <paramref name="t"/> (clamped to 0..1); 0 at 0 and 1 at 1 for every kind.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.InElastic:
                return t is 0f or 1f ? t : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            case Ease.OutElastic:
                return t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            case Ease.InOutElastic:
                if (t is 0f or 1f) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            default: throw new ArgumentOutOfRangeException(nameof(ease));
        }
    }
}

/// <summary>A running tween; configure it fluently right after creating it.</summary>
public sealed class TweenHandle
{
    internal readonly GameObject target;
    internal float duration, elapsed, delay;
    internal Ease ease = Tween.DefaultEase;
    internal readonly Action<float> apply;        // receives the eased progress
    internal Action? onComplete;
    internal Action<float>? onStep;
    internal bool alive = true;
    internal bool pingPong, backwards;

    internal TweenHandle(GameObject target, float duration, Action<float> apply)
    {
        this.target = target;
        this.duration = duration;
        this.apply = apply;
    }

    public bool IsRunning => alive;
    public GameObject Target => target;

    public TweenHandle SetEase(Ease kind) { ease = kind; return this; }
    public TweenHandle SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    /// <summary>Called once when the tween reaches its end (not when cancelled).</summary>
    public TweenHandle OnComplete(Action action) { onComplete += action; return this; }
    /// <summary>Called at every step with the eased progress, after the value is applied.</summary>
    public TweenHandle OnStep(Action<float> action) { onStep += action; return this; }
    /// <summary>Runs forth and back for ever (until cancelled), with no completion.</summary>
    public TweenHandle PingPong() { pingPong = true; return this; }
    public void Cancel() => alive = false;
}

/// <summary>
/// Tweens of an object's scale, rotation or of a free value, advanced once per frame in game time.
/// A tween's first step is in the frame after it starts; its last step sets the end value exactly.
/// </summary>
public static class Tween
{
    /// <summary>The easing a tween has unless <see cref="TweenHandle.SetEase"/> says otherwise.</summary>
    public const Ease DefaultEase = Ease.Linear;

    /// <summary>Local scale from its current value to <paramref name="to"/>.</summary>
    public static TweenHandle Scale(GameObject target, Vector3 to, float duration)
    {
        var t = target.Transform;
        Vector3 from = t.LocalScale;
        return Engine.Current.Tweens.Add(target, duration, p => t.LocalScale = Vector3.Lerp(from, to, p));
    }

    /// <summary>Local Euler angles (degrees) from their current values to <paramref name="toEuler"/>, each axis the short way round.</summary>
    public static TweenHandle Rotate(GameObject target, Vector3 toEuler, float duration)
    {
        var t = target.Transform;
        Vector3 from = t.LocalEulerAngles;
        Vector3 delta = new(Short(toEuler.X - from.X), Short(toEuler.Y - from.Y), Short(toEuler.Z - from.Z));
        return Engine.Current.Tweens.Add(target, duration, p => t.LocalEulerAngles = p >= 1f ? toEuler : from + delta * p);

        static float Short(float d) { d %= 360f; if (d > 180f) d -= 360f; if (d < -180f) d += 360f; return d; }
    }

    /// <summary>A colour from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every step.</summary>
    public static TweenHandle Value(GameObject owner, Color from, Color to, float duration, Action<Color> onValue) =>
        Engine.Current.Tweens.Add(owner, duration, p => onValue(Color.Lerp(from, to, p)));

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every step.</summary>
    public static TweenHandle Value(GameObject owner, float from, float to, float duration, Action<float> onValue) =>
        Engine.Current.Tweens.Add(owner, duration, p => onValue(from + (to - from) * p));

    /// <summary>Cancels every tween of the object (no completion callbacks).</summary>
    public static void Cancel(GameObject target) => Engine.Current.Tweens.KillOwnedBy(target);

    public static bool IsTweening(GameObject target) => Engine.Current.Tweens.Has(target);
}

public sealed class TweenRunner
{
    private readonly Engine engine;
    private readonly List<TweenHandle> tweens = new();
    private TweenHandle[] buffer = new TweenHandle[16];

    internal TweenRunner(Engine engine) => this.engine = engine;

    public int Count => tweens.Count;

    internal TweenHandle Add(GameObject target, float duration, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(target);
        var h = new TweenHandle(target, Math.Max(0f, duration), apply);
        tweens.Add(h);
        return h;
    }

    internal void Advance(float dt)
    {
        int n = tweens.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new TweenHandle[Math.Max(n, buffer.Length * 2)];
        tweens.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var h = buffer[i];
            if (!h.alive) continue;
            if (h.target.IsDestroyed) { h.alive = false; continue; }
            float step = dt;
            if (h.delay > 0f)
            {
                h.delay -= step;
                if (h.delay > 0f) continue;
                step = -h.delay; h.delay = 0f;
            }
            h.elapsed += step;
            float p = h.duration <= 0f ? 1f : Math.Min(1f, h.elapsed / h.duration);
            float eased = p >= 1f ? 1f : Easing.Evaluate(h.ease, p);
            if (h.backwards) eased = 1f - eased;
            try
            {
                h.apply(eased);
                h.onStep?.Invoke(eased);
                if (p >= 1f)
                {
                    if (h.pingPong) { h.backwards = !h.backwards; h.elapsed = 0; }
                    else { h.alive = false; h.onComplete?.Invoke(); }
                }
            }
            catch (Exception e)
            {
                h.alive = false;
                EngineLog.Warning($"Tween on '{h.target.Name}' failed: {e}");
                if (engine.RethrowExceptions) { tweens.RemoveAll(t => !t.alive); throw; }
            }
        }
        // The copy holds no tween past this pass.
        Array.Clear(buffer, 0, n);
        tweens.RemoveAll(t => !t.alive);
    }

    internal void KillOwnedBy(GameObject target)
    {
        foreach (var h in tweens) if (h.target == target) h.alive = false;
    }

    internal bool Has(GameObject target)
    {
        foreach (var h in tweens) if (h.alive && h.target == target) return true;
        return false;
    }
}
