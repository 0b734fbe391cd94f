/*
 * Drives simulated mouse input over a scene half covered by a UI card and checks which side gets
 * each press, drag, hover and wheel turn. Open builds the world; Press, MoveTo and Release set the
 * raw input state and then step one frame. During that frame the probe appends what it reads to a
 * list, and the tests compare the list with an expected sequence. Input is only seen on a step, so
 * its state must be set before stepping.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

/// <summary>
/// A card over the left half of the window, a box under the card and one beside it: what the
/// scene's components see of the pointer when it is over the card, and of a press that began on
/// either side.
/// </summary>
public class UiHoldsPointerTests
{
    /// <summary>
    /// Both points have the same height, so going from one to the other is a purely horizontal
    /// move, which is what the probe's "Mouse X" check picks up.
    /// </summary>
    static readonly Vector2 OnCard = new(320, 360);
    static readonly Vector2 InScene = new(960, 360);

    /// <summary>What a component reads of the pointer, frame by frame.</summary>
    sealed class Probe : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            // The order of these checks fixes the order of entries within one frame: a left press
            // in the scene gives "down" and then "raw down", a right click with the wheel gives
            // "right" and then "wheel".
            if (Input.GetMouseButtonDown(0))
                Seen.Add("down");
            if (Input.GetMouseButtonUp(0))
                Seen.Add("up");
            if (Input.GetMouseButtonDown(1))
                Seen.Add("right");
            if (Input.GetMouseButtonDown(2))
                Seen.Add("middle");
            if (Input.GetMouseButtonUp(2))
                Seen.Add("middle up");
            if (Input.GetAxis("Mouse X") != 0f)
                Seen.Add("moved");
            if (Input.TouchCount > 0 || Input.Wheel != 0f)
                Seen.Add("wheel");
            // Reads the pointer through Raw, so a press on the card shows up here while the plain
            // reads above stay silent.
            if (Input.Raw.GetMouseButtonDown(0))
                Seen.Add("raw down");
        }
    }

    /// <summary>Records the presses that the engine reports to a collider's object.</summary>
    sealed class Pressed : Component
    {
        public int Downs;

        protected override void OnPointerDown() => Downs++;
    }

    /// <summary>
    /// Builds the scene and returns the world with its two recorders. The caller owns the world and
    /// must dispose it.
    /// </summary>
    static (TestWorld W, Probe Probe, Pressed Under) Open()
    {
        var w = new TestWorld();
        Probe? probe = null;
        Pressed? under = null;
        w.Load("Card", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var card = new SceneObject("Card", canvas.Transform);
            var rect = card.AddComponent<RectTransform>().Stretch();
            // Halving the right anchor of the stretched rectangle leaves the card over the left
            // half of the window.
            rect.AnchorMax = new Vector2(0.5f, 1f);
            card.AddComponent<Image>();
            var box = new SceneObject("Under");
            box.Transform.Position = new Vector3(-4, 0, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            under = box.AddComponent<Pressed>();
            // Probe here is the nested class, which hides the class of that name in the namespace.
            probe = new SceneObject("Probe").AddComponent<Probe>();
        });
        // Parks the pointer over the scene for one frame and drops what that frame recorded, so a
        // later press at InScene adds no "moved".
        w.World.Input.PointerPosition = InScene;
        w.Step();
        probe!.Seen.Clear();
        return (w, probe, under!);
    }

    /// <summary>
    /// Position and button change before a single step, so the jump to the point and the press fall
    /// in the same frame.
    /// </summary>
    static void Press(TestWorld w, Vector2 at)
    {
        w.World.Input.PointerPosition = at;
        w.World.Input.PointerButton = true;
        w.Step();
    }

    static void MoveTo(TestWorld w, Vector2 at)
    {
        w.World.Input.PointerPosition = at;
        w.Step();
    }

    static void Release(TestWorld w)
    {
        w.World.Input.PointerButton = false;
        w.Step();
    }

    /// <summary>
    /// The pointer leaves the card while the button is down, yet no "moved" or "up" is recorded.
    /// The hold still stands in the release frame and drops on the next step, when the pointer is
    /// over the scene with no button down.
    /// </summary>
    [Fact]
    public void A_press_on_the_card_never_reaches_the_scene_until_it_ends_though_the_raw_pointer_sees_it()
    {
        var (w, probe, under) = Open();
        using var _ = w;
        Press(w, OnCard);
        MoveTo(w, InScene);
        Release(w);
        Assert.Equal(["raw down"], probe.Seen);
        Assert.Equal(0, under.Downs);
        Assert.True(w.World.Input.UiHoldsPointer, "the release ends the card's press");
        w.Step();
        Assert.False(w.World.Input.UiHoldsPointer, "over the scene after the press, the pointer is the scene's again");
    }

    /// <summary>
    /// The reverse case: "moved" and "up" both happen over the card but still reach the scene,
    /// because the press began there.
    /// </summary>
    [Fact]
    public void A_press_in_the_scene_keeps_the_scene_until_its_release_over_the_card()
    {
        var (w, probe, _) = Open();
        using var _ = w;
        Press(w, InScene);
        MoveTo(w, OnCard);
        Release(w);
        Assert.Equal(["down", "raw down", "moved", "up"], probe.Seen);
    }

    [Theory]
    [InlineData(true, new[] { "middle", "moved", "middle up" })]
    [InlineData(false, new string[0])]
    public void A_middle_drag_belongs_to_where_it_began_until_it_is_let_go(bool inScene, string[] seen)
    {
        var (w, probe, _) = Open();
        using var _ = w;
        w.World.Input.PointerPosition = inScene ? InScene : OnCard;
        w.World.Input.MiddleButton = true;
        w.Step();
        MoveTo(w, inScene ? OnCard : InScene);
        w.World.Input.MiddleButton = false;
        w.Step();
        Assert.Equal(seen, probe.Seen.Where(s => s != "raw down"));
    }

    [Theory]
    [InlineData(true, new[] { "moved" })]
    [InlineData(false, new string[0])]
    public void Hover_wheel_and_right_click_over_the_card_stay_with_the_card(bool scene, string[] firstFrame)
    {
        var (w, probe, _) = Open();
        using var _ = w;
        // From the other side, so the first frame moves the pointer.
        w.World.Input.PointerPosition = scene ? OnCard : InScene;
        // This step puts the pointer on the opposite side, and its entries are cleared, so the
        // next move crosses the card's edge in both cases.
        w.Step();
        probe.Seen.Clear();
        MoveTo(w, scene ? InScene : OnCard);
        Assert.Equal(firstFrame, probe.Seen);
        Assert.Equal(!scene, w.World.Input.UiHoldsPointer);

        probe.Seen.Clear();
        w.World.Input.Wheel = 1f;
        w.World.Input.SecondaryButton = true;
        w.Step();
        Assert.Equal(scene ? ["right", "wheel"] : [], probe.Seen);
    }
}
