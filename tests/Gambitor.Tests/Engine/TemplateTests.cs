/*
 * Checks how objects are copied from templates and how materials and shaders are shared. A
 * template tree is built, given a Holder whose fields point inside and outside the tree, and
 * passed to Instantiate; the copy is then compared with it reference by reference. References
 * within the tree must move to the copy, while outside objects, meshes and shared materials stay
 * the same objects. Only the copy takes part in the running scene.
 */
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;

namespace Gambitor.Tests.Engine;

/// <summary>
/// Has a field for each case that copying must tell apart: a child, itself, an outside component, a
/// list of values, a mixed array and an event handler. The counters show which instance was called.
/// </summary>
internal sealed class Holder : Component
{
    public GameObject ChildRef;
    public Holder SelfRef;
    public MeshRenderer Outside;
    public List<int> Numbers = new() { 1, 2 };
    public Transform[] Parts;
    public int Awakes;
    public event Action Clicked;
    public int Clicks;
    public void Click() => Clicked?.Invoke();
    public void CountClick() => Clicks++;
    protected internal override void Awake() => Awakes++;
}

public class TemplateTests
{
    [Fact]
    public void A_copy_is_deep_and_its_internal_references_point_into_the_copy()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var outside = new GameObject("outside").AddComponent<MeshRenderer>();
        var template = GameObject.CreateTemplate("button");
        template.Tag = "Btn"; template.Layer = 5;
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("label");
        child.Transform.SetParent(template.Transform);
        var h = template.AddComponent<Holder>();
        var mesh = Mesh.Quad();
        var mat = new Material(Shader.Find(Shader.UnlitColorAlpha));
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat;
        // Parts mixes a transform inside the tree with one outside, so the copy needs an array of
        // its own with each element judged separately.
        h.ChildRef = child; h.SelfRef = h; h.Outside = outside; h.Parts = new[] { child.Transform, outside.Transform };
        h.Clicked += h.CountClick;

        var parent = new GameObject("list");
        var copy = GameObject.Instantiate(template, parent.Transform);
        var hc = copy.GetComponent<Holder>();

        Assert.False(copy.IsTemplate);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("button", "Btn", 5, new Vector3(1, 2, 3)), (copy.Name, copy.Tag, copy.Layer, copy.Transform.LocalPosition));
        var childCopy = copy.Transform.GetChild(0).GameObject;
        Assert.NotSame(child, childCopy);
        Assert.Same(childCopy, hc.ChildRef);
        Assert.Same(hc, hc.SelfRef);
        Assert.Same(outside, hc.Outside);                  // outside the copied tree: unchanged
        // The list itself is duplicated, so a change to the copy's numbers can't reach the
        // template.
        Assert.NotSame(h.Numbers, hc.Numbers);
        Assert.Equal(h.Numbers, hc.Numbers);
        Assert.Same(childCopy.Transform, hc.Parts[0]);
        Assert.Same(outside.Transform, hc.Parts[1]);
        var rc = childCopy.GetComponent<MeshRenderer>();
        // Mesh and material are assets, not parts of the tree, so both renderers go on sharing
        // them.
        Assert.Same(mesh, rc.Mesh);
        Assert.Same(mat, rc.SharedMaterial);

        // A handler bound to the template's own component follows into the copy.
        hc.Click();
        Assert.Equal((0, 1), (h.Clicks, hc.Clicks));

        // The template is never notified; the copy is.
        Assert.Equal((0, 1), (h.Awakes, hc.Awakes));
        // The template's Holder exists as well, but the search must pass over it.
        Assert.Same(hc, GameObject.FindObjectOfType<Holder>());
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var template = GameObject.CreateTemplate("t");
        var h = template.AddComponent<Holder>();
        // Passing a component copies the whole object it sits on and returns its counterpart
        // there.
        var c1 = GameObject.Instantiate(h);
        var c2 = GameObject.Instantiate(h);
        Assert.NotSame(c1, c2);
        Assert.NotSame(h, c1);
        Assert.False(c1.GameObject.IsTemplate);
        Assert.NotSame(template, c1.GameObject);
    }

    [Fact]
    public void A_per_object_material_leaves_the_shared_one_alone()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var shared = new Material(Shader.Find(Shader.UnlitColorAlpha)) { Color = Color.White };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading Material gives this renderer a material of its own, which also becomes its
        // SharedMaterial, as the red below shows. The other renderer keeps the common one.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Red, a.SharedMaterial.Color);
        Assert.Same(shared, b.SharedMaterial);
        // Later reads return the same material; a new one isn't made each time.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Unknown_shaders_are_not_found()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        Assert.Null(Shader.Find("Standard"));
        // A failed search returns null and logs the name asked for. Handing such a null to a
        // Material throws at once.
        Assert.Contains(cap.Texts, t => t.Contains("Standard"));
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null));
    }
}
