using System.Globalization;
using System.Numerics;
using System.Text;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The words of a game's review: a progress bar while the analysis runs, each side's accuracy,
/// performance and counts of each mark, and for the move shown its mark, evaluation, the plain-words
/// reason it lost what it lost, the better line and the line that punishes it, with a control to
/// play either out on the board. Built in two parts the owner places: the summary and the detail.
/// </summary>
public sealed class ReviewPanel : Component
{
    // Made by Create, which every panel comes from.
    public RectTransform summary = null!, detail = null!;
    public Label white = null!, black = null!, progressText = null!, suggestion = null!;
    public Label headline = null!, evaluation = null!, explanation = null!, betterLine = null!, punishingLine = null!;
    public Image progressFill = null!;
    public GameObject progressBar = null!;
    public Button playBetter = null!, playPunishing = null!;

    /// <summary>Builds the two parts under <paramref name="parent"/>; the owner places <see cref="summary"/> and <see cref="detail"/>.</summary>
    public static ReviewPanel Create(Transform parent, Action playBetterLine, Action playPunishingLine)
    {
        var summary = UI.CreateElement("Review Summary", parent);
        summary.GameObject.AddComponent<Image>().Color = Styles.Surface;
        var panel = summary.GameObject.AddComponent<ReviewPanel>();
        panel.summary = summary;
        panel.white = SideLabel(summary.Transform, "White Summary", 0);
        panel.black = SideLabel(summary.Transform, "Black Summary", 1);
        panel.suggestion = Styles.Label(summary.Transform, "", Styles.Small, Styles.Accent, TextAlign.BottomLeft, "Suggestion");
        panel.suggestion.Rect.Stretch(Styles.Space2, 0, Styles.Space2, Styles.Space1);

        // Over the summary while the analysis runs.
        var bar = UI.CreateElement("Progress", summary.Transform).Stretch(Styles.Space2, Styles.Space1, Styles.Space2, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-2 * Styles.Space2, 48);
        bar.AnchoredPosition = new Vector2(0, Styles.Space1);
        panel.progressBar = bar.GameObject;
        panel.progressText = Styles.Label(bar.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.TopLeft, "Progress Text");
        panel.progressText.Rect.Stretch(0, 0, 0, 0);
        var track = UI.CreateImage(bar.Transform, null!, Styles.Raised, "Track");
        track.Rect.Place(new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.SizeDelta = new Vector2(0, 8);
        track.Rect.AnchoredPosition = new Vector2(0, -4);
        panel.progressFill = UI.CreateImage(track.Transform, null!, Styles.Accent, "Fill");
        panel.progressFill.Rect.AnchorMin = Vector2.Zero;
        panel.progressFill.Rect.AnchorMax = new Vector2(0, 1);
        panel.progressFill.Rect.Pivot = Vector2.Zero;
        panel.progressFill.Rect.SizeDelta = Vector2.Zero;

        var detail = UI.CreateElement("Review Detail", parent);
        detail.GameObject.AddComponent<Image>().Color = Styles.Surface;
        panel.detail = detail;
        panel.headline = Line(detail.Transform, "Move Headline", Styles.Body, Styles.Text, Styles.Space1, 26);
        panel.evaluation = Line(detail.Transform, "Evaluation", Styles.Small, Styles.TextSecondary, Styles.Space1 + 28, 20);
        panel.explanation = Line(detail.Transform, "Explanation", Styles.Small, Styles.Text, Styles.Space1 + 50, 40);
        panel.explanation.Wrap = true;
        panel.betterLine = Line(detail.Transform, "Better Line", Styles.Small, Styles.TextSecondary, Styles.Space1 + 92, 20);
        panel.punishingLine = Line(detail.Transform, "Punishing Line", Styles.Small, Styles.TextSecondary, Styles.Space1 + 114, 20);
        panel.playBetter = LineButton(detail.Transform, "Play better line", playBetterLine, 0);
        panel.playPunishing = LineButton(detail.Transform, "Play refutation", playPunishingLine, 1);
        return panel;
    }

    private static Label SideLabel(Transform parent, string name, int column)
    {
        var label = Styles.Label(parent, "", Styles.Small, Styles.Text, TextAlign.TopLeft, name);
        label.Rect.AnchorMin = new Vector2(column * 0.5f, 0);
        label.Rect.AnchorMax = new Vector2(column * 0.5f + 0.5f, 1);
        label.Rect.Pivot = new Vector2(0, 0);
        label.Rect.SizeDelta = new Vector2(-Styles.Space2 - Styles.Space1 / 2, -Styles.Space1 - 24);
        label.Rect.AnchoredPosition = new Vector2(column == 0 ? Styles.Space2 : Styles.Space1 / 2, Styles.Space1);
        return label;
    }

    private static Label Line(Transform parent, string name, float size, Color color, float top, float height)
    {
        var label = Styles.Label(parent, "", size, color, TextAlign.TopLeft, name);
        label.Rect.AnchorMin = new Vector2(0, 0);
        label.Rect.AnchorMax = new Vector2(1, 0);
        label.Rect.Pivot = Vector2.Zero;
        label.Rect.SizeDelta = new Vector2(-2 * Styles.Space2, height);
        label.Rect.AnchoredPosition = new Vector2(Styles.Space2, top);
        return label;
    }

    private static Button LineButton(Transform parent, string text, Action onClick, int column)
    {
        var button = Styles.Button(parent, text, onClick, Styles.Kind.Normal, Styles.Small, text + " Button");
        // As the move list's moves: after a click the arrows go on stepping through the game.
        button.Focusable = false;
        var rt = button.RectOf();
        rt.AnchorMin = new Vector2(column * 0.5f, 1);
        rt.AnchorMax = new Vector2(column * 0.5f + 0.5f, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(-Styles.Space2 - Styles.Space1 / 2, 40);
        rt.AnchoredPosition = new Vector2(column == 0 ? Styles.Space2 : Styles.Space1 / 2, -Styles.Space1);
        return button;
    }

    /// <summary>The least heights the two parts need to keep their text whole.</summary>
    public const float SummaryHeight = 112, DetailHeight = 192;

    // The one-line texts as written, before they are cut to the detail's width.
    private string evaluationText = "", betterText = "", punishingText = "";
    private float fittedWidth = -1;

    protected internal override void LateUpdate()
    {
        float width = detail == null ? 0 : detail.SizeDelta.X - 2 * Styles.Space2;
        if (width <= 0 || width == fittedWidth) return;
        fittedWidth = width;
        var measurer = Engine.UI.Measurer;
        evaluation.Text = Fit(measurer, evaluationText, evaluation.FontSize, width);
        betterLine.Text = Fit(measurer, betterText, betterLine.FontSize, width);
        punishingLine.Text = Fit(measurer, punishingText, punishingLine.FontSize, width);
    }

    /// <summary>A line of plain text as it fits <paramref name="width"/>: whole, or cut after a word with "…".</summary>
    public static string Fit(ITextMeasurer measurer, string text, float fontSize, float width)
    {
        if (measurer.Width(text, fontSize) <= width) return text;
        for (int end = text.LastIndexOf(' '); end > 0; end = text.LastIndexOf(' ', end - 1))
        {
            // A move number is never left without its move.
            string head = text[..end];
            string last = head[(head.LastIndexOf(' ') + 1)..];
            if (last.EndsWith('.') || last.EndsWith('…')) continue;
            string cut = head + " …";
            if (measurer.Width(cut, fontSize) <= width) return cut;
        }
        return "…";
    }

    private void SetLines(string eval, string better, string punishing)
    {
        (evaluationText, betterText, punishingText) = (eval, better, punishing);
        fittedWidth = -1;
        LateUpdate();
    }

    // ---- What it shows ----

    /// <summary>The progress bar while the analysis runs; hidden when it is done.</summary>
    public void ShowProgress(AnalysisProgress progress, bool done, string? error)
    {
        progressBar.SetActive(!done || error != null);
        white.GameObject.SetActive(done && error == null);
        black.GameObject.SetActive(done && error == null);
        if (error != null)
        {
            progressText.Text = error;
            progressFill.Rect.AnchorMax = new Vector2(0, 1);
            return;
        }
        if (done) return;
        progressText.Text = ProgressWords(progress);
        progressFill.Rect.AnchorMax = new Vector2((float)Math.Clamp(progress.Fraction, 0, 1), 1);
    }

    /// <summary>"Analysing the game: 12 of 41 moves judged" in words.</summary>
    public static string ProgressWords(AnalysisProgress p) =>
        $"Analysing the game: {p.MovesReady.ToString(CultureInfo.InvariantCulture)} of {p.Moves.ToString(CultureInfo.InvariantCulture)} moves judged";

    public void ShowSummary(GameAnalysis analysis, string? suggestionText)
    {
        white.Text = SideText("White", analysis.White);
        black.Text = SideText("Black", analysis.Black);
        suggestion.Text = suggestionText ?? "";
    }

    /// <summary>
    /// A side's lines: the accuracy, the performance, the counts of the marks that say something, then
    /// of the rest; "White · 84" / "played like about 1700" / "?! 2  ? 1  ?? 0" / "best 20 · good 8".
    /// </summary>
    public static string SideText(string side, SideSummary s)
    {
        var text = new StringBuilder();
        text.Append(side).Append(" · accuracy ").Append(Math.Round(s.Accuracy).ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("played like about ").Append(s.Performance.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var mark in new[] { MoveMark.Inaccuracy, MoveMark.Mistake, MoveMark.Blunder })
            text.Append(MoveMarkColours.RichSymbol(mark)).Append(' ').Append(s.Count(mark).ToString(CultureInfo.InvariantCulture)).Append("   ");
        text.Length -= 3;
        text.Append('\n');
        var rest = new List<string>();
        foreach (var mark in new[] { MoveMark.Brilliant, MoveMark.OnlyMove, MoveMark.Best, MoveMark.Good })
        {
            int n = s.Count(mark);
            if (n > 0 || mark is MoveMark.Best or MoveMark.Good) rest.Add((mark.Symbol().Length > 0 ? mark.Symbol() : mark.Word()) + " " + n.ToString(CultureInfo.InvariantCulture));
        }
        text.Append(string.Join(" · ", rest));
        return text.ToString();
    }

    /// <summary>The shown move's words; null for the start position or a move not judged yet.</summary>
    public void ShowMove(MoveAnalysis? move, string movePrefix, bool pending)
    {
        bool error = move != null && move.Mark.IsError();
        playBetter.GameObject.SetActive(move != null && error && move.BetterMoves.Count > 0);
        playPunishing.GameObject.SetActive(move != null && error && move.PunishingMoves.Count > 0);
        if (move == null)
        {
            headline.Text = pending ? "Still being analysed" : "Pick a move";
            explanation.Text = pending ? "" : "Click a move in the list or on the graph to see what the engine makes of it.";
            SetLines("", "", "");
            return;
        }
        headline.Text = Headline(move, movePrefix);
        explanation.Text = Explanation(move);
        SetLines("Evaluation after it: " + move.After.Describe(),
            error && move.BetterLine.Count > 0 ? "Better: " + LineText(move, move.BetterLine, afterMove: false) : "",
            error && move.PunishingLine.Count > 0 ? "Punished by: " + LineText(move, move.PunishingLine, afterMove: true) : "");
    }

    /// <summary>"23. Nf3??  blunder": the move with its coloured mark and the mark's word.</summary>
    public static string Headline(MoveAnalysis move, string movePrefix)
    {
        string word = move.Mark is MoveMark.Best or MoveMark.Good ? move.Mark.Word() : "<color=" + HexOf(move.Mark) + ">" + move.Mark.Word() + "</color>";
        return movePrefix + move.San + MoveMarkColours.RichSymbol(move.Mark) + "  " + word;
    }

    private static string HexOf(MoveMark mark) => mark switch
    {
        MoveMark.Inaccuracy => MoveMarkColours.InaccuracyHex,
        MoveMark.Mistake => MoveMarkColours.MistakeHex,
        MoveMark.Blunder => MoveMarkColours.BlunderHex,
        _ => MoveMarkColours.GoodHex,
    };

    /// <summary>Why, in plain words, with the better move; for a move that lost nothing, what the engine thinks of it.</summary>
    public static string Explanation(MoveAnalysis move)
    {
        if (move.Played == move.Best || move.BestSan.Length == 0)
            return move.Mark == MoveMark.OnlyMove ? "The only move that holds." : "The engine's choice too.";
        string reason = move.Explanation != null ? Sentence(move.Explanation) + " " : "";
        // A move judged best or good lost next to nothing: "better was" would contradict its own mark,
        // and under "best" even "the engine preferred" reads as a contradiction.
        if (move.Mark is MoveMark.Best or MoveMark.Brilliant)
            return reason + "As good as the engine's " + move.BestSan + ".";
        if (move.Mark == MoveMark.Good)
            return reason + "The engine preferred " + move.BestSan + ".";
        return reason + "Better was " + move.BestSan + ".";
    }

    private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + (text.EndsWith('.') ? "" : ".");

    /// <summary>A line in SAN with move numbers, from the position before the move (the better line) or after it (the punishing line).</summary>
    public static string LineText(MoveAnalysis move, IReadOnlyList<string> line, bool afterMove)
    {
        int ply = (move.MoveNumber - 1) * 2 + (move.White ? 0 : 1) + (afterMove ? 1 : 0);
        var text = new StringBuilder();
        for (int i = 0; i < line.Count; i++, ply++)
        {
            bool white = ply % 2 == 0;
            if (white || i == 0) text.Append((ply / 2 + 1).ToString(CultureInfo.InvariantCulture)).Append(white ? ". " : "… ");
            text.Append(line[i]).Append(' ');
        }
        return text.ToString().TrimEnd();
    }
}
