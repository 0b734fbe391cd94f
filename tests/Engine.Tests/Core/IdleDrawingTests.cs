/*
 * Checks which frames reach the renderer when idle drawing is on. Fixture builds one scene with
 * something of each kind that can change, and gives IdleDrawing a clock that moves only when a
 * test sets Now or gives Ticker a Tick. Tests let the world settle, make a change and use Drawn to
 * count how many of the next frames were drawn. The world's own clock is separate and runs on with
 * every step, so animation and countdowns advance even while the idle clock stands still.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

/// <summary>Which frames a window draws when it skips frames that nothing changed (a fixed clock: no waiting).</summary>
public class IdleDrawingTests
{
    sealed class CountingRenderer : IFrameRenderer
    {
        public int Frames;

        public bool BeginDraw(World world)
        {
            // Counted in BeginDraw because a skipped frame never gets that far; returning true
            // accepts each frame offered.
            Frames++;
            return true;
        }

        public void DrawScene(World world)
        {
        }

        public void EndDraw(World world)
        {
        }
    }

    sealed class FrameWanter : IWorldModule
    {
        /// <summary>
        /// Stays set until a test clears it, so the module keeps asking for frames, not just for
        /// one.
        /// </summary>
        public bool Wants;
        public bool WantsFrames(World world) => Wants;
    }

    /// <summary>Moves the clock on by <see cref="Fixture.Tick"/> at the start of every frame.</summary>
    sealed class Ticker(Fixture f) : IWorldModule
    {
        /// <summary>
        /// With Tick at its default of 0 this adds nothing and the idle clock stands still.
        /// </summary>
        public void BeginFrame(World world) => f.Now += f.Tick;
    }

    /// <summary>Turns its object a little every frame, as the menu's valve turns.</summary>
    sealed class Turner : Component
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 14f * Time.DeltaTime);
    }

    /// <summary>
    /// Shows the whole seconds left, rounded up: 2.5 s gives "3". The 1e-6 absorbs rounding in the
    /// clock, so 2.0000001 s left already reads "2", and Max holds the text at "0" once End has
    /// passed.
    /// </summary>
    sealed class Countdown : Component
    {
        public Text? Label;
        /// <summary>
        /// A moment on the scale of Time.Now, not a duration.
        /// </summary>
        public double End;

        // A new string every frame; its text changes once a second.
        protected override void Update() => Label!.Value = $"{Math.Max(0.0, Math.Ceiling(End - Time.Now - 1e-6))}";
    }

    sealed class Fixture : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly CountingRenderer Renderer = new();
        public readonly FrameWanter Module = new();
        /// <summary>
        /// Seconds on the clock that IdleDrawing reads. It is not the world's time, which moves by
        /// itself with each step.
        /// </summary>
        public double Now;
        /// <summary>
        /// Set to 1/60 to let the idle clock keep pace with the frames, so that 60 frames make one
        /// second on both.
        /// </summary>
        public double Tick;
        public SceneObject Cube = null!;
        public SceneObject Spin = null!;
        public SceneObject Blade = null!;
        public Turner Turning = null!;
        public MeshRenderer Part = null!;
        public Text Label = null!;
        public Image Picture = null!;
        public InputField Field = null!;
        /// <summary>
        /// Four bytes a pixel: 2 x 2 x 4 = 16. Kept in a field so a test can mark it changed after
        /// the camera has it.
        /// </summary>
        public readonly Sprite CameraImage = new("camera", 2, 2, new byte[16]);

        public Fixture()
        {
            W.Load("still", _ =>
            {
                TestWorld.MainCamera(new Vector3(0, 0, -10)).BackgroundImage = CameraImage;
                Cube = new SceneObject("cube");
                Part = new MeshRenderer(Geometry.Box(Vector3.One), new Material("grey", new Vector4(0.5f, 0.5f, 0.5f, 1f)));
                new SceneObject("part").Add(Part);
                // An idle animation: the spin turns by itself (once its turner is on), the blade with it.
                Spin = new SceneObject("spin");
                // The flag sits on the parent only. The blade below turns along with it, and a
                // move of the blade itself is still an ordinary change.
                Spin.Transform.IdleAnimation = true;
                Turning = Spin.AddComponent<Turner>();
                // Off until a test enables it; otherwise the scene would never be still and no
                // test could count on idling.
                Turning.Enabled = false;
                Blade = new SceneObject("blade", Spin.Transform);
                Blade.Add(new MeshRenderer(Geometry.Box(Vector3.One), new Material("steel", new Vector4(0.7f, 0.7f, 0.7f, 1f))));
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var text = new SceneObject("label", canvas.Transform);
                text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
                Label = text.AddComponent<Text>();
                Label.Value = "3";
                var pic = new SceneObject("picture", canvas.Transform);
                pic.AddComponent<RectTransform>().Place(new Vector2(0.2f, 0.2f), Vector2.Zero, new Vector2(64, 64));
                Picture = pic.AddComponent<Image>();
                Picture.Picture = new Sprite("px", 1, 1, [1, 2, 3, 255]);
                var field = new SceneObject("field", canvas.Transform);
                field.AddComponent<RectTransform>().Place(new Vector2(0.8f, 0.2f), Vector2.Zero, new Vector2(200, 50));
                Field = field.AddComponent<InputField>();
            });
            W.World.Modules.Add(Module);
            W.World.Modules.Add(new Ticker(this));
            W.World.Renderer = Renderer;
            // The lambda reads Now anew each time, so a test moves the clock by assigning the
            // field.
            W.World.Idle = new IdleDrawing(() => Now) { AnimationFramesPerSecond = 30f };
        }

        public World World => W.World;

        /// <summary>Frames drawn of the next <paramref name="frames"/>.</summary>
        public int Drawn(int frames = 1)
        {
            // The renderer's counter is never reset, so the result is the difference across the
            // steps.
            var before = Renderer.Frames;
            W.Step(frames);
            return Renderer.Frames - before;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_still_world_draws_its_first_frame_then_idles_and_draws_a_few_frames_a_second()
    {
        using var f = new Fixture();
        // The first frame is drawn and the other nine are skipped, which the counter below
        // confirms.
        Assert.Equal(1, f.Drawn(10));
        Assert.True(f.World.Idle!.Idling);
        Assert.Equal(9, f.World.SkippedDraws);
        // The idle clock jumps far enough for one refresh of the still picture. It then stands
        // again, so the five frames after that draw nothing.
        f.Now = 0.3;
        Assert.Equal(1, f.Drawn(5));
        Assert.Equal(0, f.Drawn(5));
    }

    [Theory]
    [InlineData("move a transform", true, false)]
    [InlineData("set a transform to what it is", false, false)]
    [InlineData("change a text", true, false)]
    [InlineData("change a colour", true, false)]
    [InlineData("bump the picture's pixels", true, false)]
    [InlineData("start a tween", true, true)]
    [InlineData("start a routine", true, true)]
    [InlineData("move the pointer", true, false)]
    [InlineData("hold a key", true, true)]
    [InlineData("lose focus", true, false)]
    [InlineData("resize the window", true, false)]
    [InlineData("load a scene", true, false)]
    [InlineData("a module wants frames", true, true)]
    [InlineData("focus the text field", true, false)]
    [InlineData("a new camera image", true, false)]
    [InlineData("hide an object", true, false)]
    [InlineData("turn a component off", true, false)]
    [InlineData("give a part another material", true, false)]
    [InlineData("light a part up", true, false)]
    // The clock stands still here: a move of the idle animation alone waits for its slot.
    [InlineData("turn the idle animation", false, false)]
    [InlineData("move a part under the idle animation", true, false)]
    [InlineData("put the idle animation under another parent", true, false)]
    public void A_change_is_drawn_in_the_frame_it_happens(string change, bool drawn, bool keepsDrawing)
    {
        using var f = new Fixture();
        // Uses up the first drawn frame and lets the world go idle, so whatever is drawn next
        // comes from the change.
        f.Drawn(5);
        Make(f, change);
        Assert.Equal(drawn ? 1 : 0, f.Drawn());
        // A one-off change idles again at once; what goes on keeps the frames coming.
        Assert.Equal(keepsDrawing ? 3 : 0, f.Drawn(3));
    }

    /// <summary>
    /// Applies the change named by the theory row. Each label must equal its InlineData text
    /// exactly, since the strings are all that ties the two together.
    /// </summary>
    static void Make(Fixture f, string change)
    {
        var w = f.World;
        switch (change)
        {
            case "move a transform": f.Cube.Transform.Position += Vector3.UnitX; break;
            // Both setters run but store the values already there, so an assignment alone must not
            // count as a change.
            case "set a transform to what it is": f.Cube.Transform.Position = f.Cube.Transform.Position; f.Cube.Transform.LocalScale = Vector3.One; break;
            case "change a text": f.Label.Value = "2"; break;
            case "change a colour": f.Picture.Color = new Vector4(1, 0, 0, 1); break;
            case "bump the picture's pixels": f.Picture.Picture!.MarkChanged(); break;
            // Ten seconds far outlast the four frames counted, so the tween is still running at
            // the last assertion; the routine below uses the same length.
            case "start a tween": Tween.Fill(f.Picture, 0f, 10f); break;
            case "start a routine": f.Label.StartRoutine(Wait(10f)); break;
            case "move the pointer": w.Input.PointerPosition += new Vector2(3, 0); break;
            // The key is never released, so it counts as held in the following frames too, unlike
            // the single pointer move.
            case "hold a key": w.Input.SetKey(Key.A, true); break;
            case "lose focus": w.SetFocus(false); break;
            case "resize the window": w.ScreenWidth = 1000; break;
            case "load a scene": f.W.Load("other", _ => new SceneObject("x")); break;
            case "a module wants frames": f.Module.Wants = true; break;
            case "focus the text field": f.Field.Focus(); break;
            case "a new camera image": f.CameraImage.MarkChanged(); break;
            case "hide an object": f.Cube.SetActive(false); break;
            case "turn a component off": f.Part.Enabled = false; break;
            case "give a part another material": f.Part.Material = new Material("red", new Vector4(1, 0, 0, 1)); break;
            case "light a part up": f.Part.Highlight = new Vector3(0.3f, 0.2f, 0f); break;
            // Moves the flagged transform itself. That waits for the animation's next slot, and
            // with the idle clock standing at 0 no slot comes.
            case "turn the idle animation": f.Spin.Transform.Rotate(Vector3.UnitY, 5f); break;
            case "move a part under the idle animation": f.Blade.Transform.LocalPosition += Vector3.UnitX; break;
            case "put the idle animation under another parent": f.Spin.Transform.SetParent(f.Cube.Transform); break;
        }
    }

    static IEnumerator<Wait> Wait(float seconds)
    {
        // Written with its namespace because the method's own name hides the Wait type in an
        // expression.
        yield return Engine.Wait.Seconds(seconds);
    }

    [Fact]
    public void The_clock_runs_while_frames_go_undrawn_and_a_countdown_is_drawn_each_time_it_ticks()
    {
        using var f = new Fixture();
        var start = f.World.Clock.Time;
        var countdown = f.Label.Object.AddComponent<Countdown>();
        countdown.Label = f.Label;
        countdown.End = start + 3.0;
        // Two frames to draw the first picture and settle the text at "3" before counting starts.
        f.Drawn(2);
        // Two of the 180 frames up to End are spent by now, so the text reaches "0" after 178
        // more, inside the 180 counted below. Now stays at 0, so no timed refresh adds to the
        // three draws.
        var before = f.World.Clock.Time;
        // Three seconds of frames: the text turns 2, 1 and 0, and nothing else changes.
        Assert.Equal(3, f.Drawn(180));
        Assert.Equal(before + 3.0, f.World.Clock.Time, 3);
        Assert.Equal("0", f.Label.Value);
    }

    [Theory]
    // what goes on, the idle animation's lower rate (0: none), frames drawn of the next 60 (one second)
    [InlineData("nobody at the window", 30f, 30)]
    [InlineData("nobody at the window", 0f, 60)]
    [InlineData("the pointer moved a moment ago", 30f, 60)]
    [InlineData("the pointer moved two seconds ago", 30f, 30)]
    [InlineData("a drag runs", 30f, 60)]
    [InlineData("a part moves too", 30f, 60)]
    public void An_idle_animation_alone_is_drawn_at_its_lower_rate_until_the_window_is_used(string situation, float rate, int drawn)
    {
        using var f = new Fixture();
        f.Tick = 1.0 / 60.0;
        // With 0 as the second argument a still world gets no timed refresh, as the ten-second
        // test further down shows, so the count comes from the animation or from use of the
        // window. At a rate of 30, every other one of 60 frames is drawn.
        f.World.Idle = new IdleDrawing(() => f.Now, 0f) { AnimationFramesPerSecond = rate };
        f.Turning.Enabled = true;
        f.Drawn(5);
        var input = f.World.Input;
        if (situation.StartsWith("the pointer moved", StringComparison.Ordinal))
        {
            input.PointerPosition += new Vector2(3, 0);
            f.Drawn();
            // 120 frames at 1/60 s are two seconds, enough for the full rate after a pointer move
            // to run out. The "moment ago" case expects it to last through the next 60 frames.
            if (situation.EndsWith("two seconds ago", StringComparison.Ordinal))
                f.Drawn(120);
        }
        if (situation == "a drag runs")
            input.PointerButton = true;
        var count = 0;
        // Stepped one frame at a time so that the cube can be moved before each of them; that
        // ordinary change lifts the rate from 30 to 60.
        for (var i = 0; i < 60; i++)
        {
            if (situation == "a part moves too")
                f.Cube.Transform.Position += Vector3.UnitX;
            count += f.Drawn();
        }
        Assert.Equal(drawn, count);
    }

    [Fact]
    public void Where_the_window_keeps_its_frame_an_unchanged_frame_is_drawn_again_only_when_something_changes()
    {
        using var f = new Fixture();
        f.Tick = 1.0 / 60.0;
        f.World.Idle = new IdleDrawing(() => f.Now, 0f);
        // Ten seconds of a still world: its first frame only.
        Assert.Equal(1, f.Drawn(600));
        // What the window hears of a lost frame (an expose) reaches the world as a change.
        f.World.MarkChanged();
        // One call earns one frame; the other 59 are skipped again.
        Assert.Equal(1, f.Drawn(60));
    }

    [Fact]
    public void Without_idle_drawing_every_frame_is_drawn()
    {
        using var f = new Fixture();
        // Nothing in the scene changes, so the ten draws come only from idle drawing being absent.
        f.World.Idle = null;
        Assert.Equal(10, f.Drawn(10));
    }
}
