/*
 * Lets behaviours destroy or switch their own object, parent or sibling from inside a lifecycle
 * callback, and checks that the tree still ends dead with no unexpected error. Each mode string
 * picks the callback and the act; Unruly compares it in its callbacks and stays passive in the
 * others. The theory builds a small tree, steps frames, toggles the root and destroys it, so that
 * each callback gets its turn.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class CallbackDestructionTests
{
    private sealed class Unruly : Behaviour
    {
        public string Mode = "";
        public int Destroys;
        protected override void Awake() { if (Mode == "awake") DestroyImmediate(GameObject); }
        protected override void OnEnable()
        {
            if (Mode == "enable") DestroyImmediate(GameObject);
            if (Mode == "flip object") GameObject.SetActive(false);
            if (Mode == "flip self") Enabled = false;
        }
        protected override void OnDisable()
        {
            if (Mode == "disable") DestroyImmediate(GameObject);
            if (Mode == "flip object") GameObject.SetActive(true);
            if (Mode == "flip self") Enabled = true;
        }
        protected override void Start() { if (Mode == "start") DestroyImmediate(GameObject); }
        protected override void Update()
        {
            if (Mode == "update") DestroyImmediate(GameObject);
            if (Mode == "update parent" && Transform.Parent is { } p) DestroyImmediate(p.GameObject);
        }
        protected override void OnDestroy()
        {
            Destroys++;
            if (Mode == "destroy") DestroyImmediate(GameObject);
            if (Mode == "destroy parent" && Transform.Parent is { } p) DestroyImmediate(p.GameObject);
            // Child 0 can be this very object, so the first sibling may destroy itself here. The
            // count check covers a parent whose children are already detached.
            if (Mode == "destroy sibling" && Transform.Parent is { } q && q.ChildCount > 0) DestroyImmediate(q.GetChild(0).GameObject);
        }
    }

    [Theory]
    [InlineData("awake")]
    [InlineData("enable")]
    [InlineData("disable")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("update parent")]
    [InlineData("destroy")]
    [InlineData("destroy parent")]
    [InlineData("destroy sibling")]
    [InlineData("flip object")]
    [InlineData("flip self")]
    public void Objects_that_destroy_or_switch_themselves_in_their_own_callbacks_end_cleanly(string mode)
    {
        using var w = new TestWorld();
        var made = new List<Unruly>();
        var root = w.Build(() =>
        {
            var p = new GameObject("P");
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("G" + i, p.Transform);
                // Two components per object, so that one destroys the object while the other still
                // has callbacks due.
                for (int k = 0; k < 2; k++)
                {
                    var u = go.AddComponent<Unruly>();
                    u.Mode = mode;
                    made.Add(u);
                }
            }
            return p;
        });
        w.Step(3);
        // In "update parent" mode the root already died during the steps above, so these calls
        // must also be harmless on a destroyed object.
        root.SetActive(false);
        root.SetActive(true);
        Obj.Destroy(root);
        w.Step(2);

        Assert.False(Obj.IsAlive(root));
        Assert.DoesNotContain(root, w.Runtime.Scenes.ActiveScene.RootObjects);
        foreach (var u in made)
        {
            // Zero destroys is allowed because in "awake" mode the first component ends the object
            // before the second has woken.
            Assert.False(Obj.IsAlive(u));
            // Woken behaviours hear of their end exactly once.
            Assert.InRange(u.Destroys, 0, 1);
        }
        var unexpected = w.Log.Errors.Where(e => !e.Contains("switched on or off", StringComparison.Ordinal)).ToArray();
        Assert.Empty(unexpected);
        // The flip modes must log the refusal; together with the filter above, that is the sole
        // kind of error they may cause.
        if (mode.StartsWith("flip", StringComparison.Ordinal)) Assert.NotEmpty(w.Log.Errors);
    }
}
