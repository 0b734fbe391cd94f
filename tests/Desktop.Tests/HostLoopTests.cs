using System.Numerics;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

/// <summary>Which frames the loop draws for a person at a window, on the app's own scenes, with a hand-set clock.</summary>
public sealed class HostLoopTests
{
    sealed class CountingRenderer : IFrameRenderer
    {
        public int Frames;

        public bool BeginDraw(World world)
        {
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

    [Theory]
    // scene, software OpenGL, the window says when it lost its frame, the pointer moves every frame, frames drawn of 120 (two seconds)
    [InlineData("WelcomeScreen", true, true, false, 60)]
    [InlineData("WelcomeScreen", false, true, false, 120)]
    [InlineData("WelcomeScreen", true, true, true, 120)]
    [InlineData("About", true, true, false, 0)]
    [InlineData("About", false, false, false, 8)]
    public void The_menus_valve_is_drawn_at_half_rate_on_software_and_a_still_scene_not_at_all_where_the_window_keeps_it(
        string scene, bool software, bool keepsFrames, bool pointerMoves, int drawn)
    {
        using var world = new World(new WorldOptions());
        DefaultPlatform.RegisterApp(world);
        var renderer = new CountingRenderer();
        world.Renderer = renderer;
        Assert.True(world.LoadNow(scene));
        var now = 0.0;
        var measuring = false;
        var loop = new HostLoop(world)
        {
            DrawOnlyChanges = true,
            IdleAnimationFramesPerSecond = HostLoop.AnimationRateFor(software),
            WindowKeepsFrames = keepsFrames,
            IdleClock = () => now,
            BeforeFrame = () =>
            {
                now += HostLoop.FixedFrameTime;
                if (measuring && pointerMoves)
                    world.Input.PointerPosition += new Vector2(1, 0);
                return true;
            },
        };
        // The scene settles: its load and first frames are drawn in full.
        loop.Run(300);
        measuring = true;
        var before = renderer.Frames;
        loop.Run(420);
        Assert.Equal(drawn, renderer.Frames - before);
    }
}
