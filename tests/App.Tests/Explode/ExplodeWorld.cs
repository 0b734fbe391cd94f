using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Explode;

/// <summary>A headless world for the explode components: small scenes built by the test, loaded at once.</summary>
public sealed class ExplodeWorld : HeadlessWorld
{
    public ExplodeWorld()
        : base("explode")
    {
        AnimationController.animationController = null;
        World.Catalogue.Register("WelcomeScreen", _ => { });
    }

    int _scenes;

    /// <summary>Builds a scene of its own and loads it at once.</summary>
    public void Load(Action build)
    {
        var name = "Fixture " + ++_scenes;
        World.Catalogue.Register(name, _ => build());
        World.LoadNow(name);
    }

    public int ErrorCount => World.LogMemory.ErrorCount;
}

/// <summary>
/// A bolt joint reduced to what the explode needs: a bolt over a nut on one axis, two folded
/// labels, the explode button in group b1 and the assemble button in group b2 (hidden at start).
/// </summary>
public sealed class JointFixture
{
    public static readonly Vector3 BoltRest = new(0, 1, 0);
    public static readonly Vector3 NutRest = new(0, -1, 0);
    public static readonly Vector3 Rise = new(0, 2, 0);

    public AnimationController Controller = null!;
    public SceneObject Bolt = null!, Nut = null!;

    public static JointFixture Build(ExplodeWorld w, bool animators = true)
    {
        var f = new JointFixture();
        w.Load(() =>
        {
            var root = new SceneObject("BoltJoint");
            root.Transform.Position = new Vector3(5, 0, 0);
            f.Bolt = new SceneObject("Bolt", root.Transform);
            f.Bolt.Transform.LocalPosition = BoltRest;
            f.Nut = new SceneObject("Nut", root.Transform);
            f.Nut.Transform.LocalPosition = NutRest;

            var c = new SceneObject("AnimationController").AddComponent<AnimationController>();
            foreach (var name in new[] { "Label Bolt", "Label Nut" })
            {
                var label = new SceneObject(name, root.Transform);
                label.Transform.LocalScale = new Vector3(1, 0, 1);
                c.displayLabel.Add(label);
            }
            if (animators)
                c.PartsAnim = AnimationController.BuildAnimators(f.Bolt, f.Nut, Rise, -Rise);
            c.b1 = new SceneObject("b1");
            c.b2 = new SceneObject("b2");
            c.explodeBtn = new SceneObject("explodeBtn", c.b1.Transform).AddComponent<Button>();
            c.explodeBtn.AddClickListener(c.OnClickExplode, nameof(c.OnClickExplode));
            c.assembleBtn = new SceneObject("assembleBtn", c.b2.Transform).AddComponent<Button>();
            c.assembleBtn.AddClickListener(c.OnClickReverseExplode, nameof(c.OnClickReverseExplode));
            c.assembleBtn.Interactable = false;
            c.b2.SetActive(false);
            f.Controller = c;
        });
        w.Step();
        return f;
    }

    /// <summary>What the scene shows, in one line: the group shown, interactable buttons, flag, labels and parts.</summary>
    public string State
    {
        get
        {
            var c = Controller;
            var group = (c.b1.ActiveSelf, c.b2.ActiveSelf) switch
            {
                (true, false) => "b1",
                (false, true) => "b2",
                (true, true) => "b1+b2",
                _ => "none",
            };
            var buttons = (c.explodeBtn.Interactable ? "explode" : "") + (c.assembleBtn.Interactable ? "assemble" : "");
            var labels = Span(c.displayLabel.Select(l => l.Transform.LocalScale.Y), 0f, 1f, "folded", "up");
            var parts = Span([Bolt.Transform.LocalPosition.Y - BoltRest.Y, NutRest.Y - Nut.Transform.LocalPosition.Y], 0f, Rise.Y, "together", "apart");
            return $"{group} [{buttons}] {(c.isExpolded ? "exploded" : "assembled")} labels {labels}, parts {parts}";
        }
    }

    static string Span(IEnumerable<float> values, float low, float high, string atLow, string atHigh)
    {
        var all = values.ToArray();
        if (all.All(v => MathF.Abs(v - low) < 1e-4f))
            return atLow;
        if (all.All(v => MathF.Abs(v - high) < 1e-4f))
            return atHigh;
        return "moving";
    }
}
