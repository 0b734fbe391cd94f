/*
 * Checks that a body is spun by a drag only if the press landed on it, and that it merely coasts
 * once the pointer is released. Carousel puts the body at the screen's centre, and the tests then
 * steer the pointer frame by frame and read the angular velocity. Each drag is preceded by a frame
 * with the pointer up, so that the next one counts as a press.
 */
using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class SpinLogicTests
{
    /// <summary>The carousel: a body at the origin (the screen's centre) with its collider and no drag to speak of.</summary>
    static Rigidbody Carousel(ViewingWorld w)
    {
        Rigidbody? body = null;
        w.Load("VellBeer", _ =>
        {
            ViewingWorld.MainCamera();
            var o = new SceneObject("Carousel");
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            body = o.AddComponent<Rigidbody>();
            body.AngularDrag = 0.5f;
            o.AddComponent<SpinLogic>();
        });
        return body!;
    }

    [Fact]
    public void A_drag_that_began_on_the_body_spins_it_and_after_release_it_only_coasts()
    {
        using var w = new ViewingWorld();
        var body = Carousel(w);
        w.Pointer(ViewingWorld.Centre, held: false);
        w.Pointer(ViewingWorld.Centre, held: true);
        w.Move(new Vector2(40f, 0f), 12);   // off the body after a few frames: the drag still counts
        Assert.True(body.AngularVelocity.Y < -0.1f, $"a drag to the right spins it the negative way about y: {body.AngularVelocity}");

        // Let go while the pointer keeps moving: the frames after the release add no torque.
        w.Move(new Vector2(40f, 0f), 1, held: false);
        // Taken after the release frame; from here on the speed may only fall, and each frame is
        // compared with the one before it.
        var speed = body.AngularVelocity.Length();
        for (var f = 0; f < 30; f++)
        {
            // Moves along both axes, so that torque from either would show.
            w.Move(new Vector2(40f, 30f), 1, held: false);
            var now = body.AngularVelocity.Length();
            Assert.True(now <= speed, $"frame {f}: {now} > {speed}");
            speed = now;
        }
        Assert.True(speed > 0.01f, "it coasts");
        Assert.False(body.GetComponent<SpinLogic>()!.Dragging);
    }

    [Fact]
    public void A_drag_that_began_beside_the_body_does_not_spin_it()
    {
        using var w = new ViewingWorld();
        var body = Carousel(w);
        // Pressed well to the left of the body. Fifteen moves of 60 pixels then carry the held
        // pointer from x = 100 to 1000, across it.
        w.Pointer(new Vector2(100f, 360f), held: false);
        w.Pointer(new Vector2(100f, 360f), held: true);
        w.Move(new Vector2(60f, 0f), 15);   // across the body
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void A_release_while_the_body_was_hidden_ends_the_drag()
    {
        using var w = new ViewingWorld();
        var body = Carousel(w);
        w.Pointer(ViewingWorld.Centre, held: false);
        w.Pointer(ViewingWorld.Centre, held: true);
        w.Move(new Vector2(10f, 0f), 3);
        body.Object.SetActive(false);
        // The release falls in a frame in which the body is inactive, so the drag must end without
        // the component seeing the pointer go up.
        w.Move(new Vector2(10f, 0f), 1, held: false);
        body.Object.SetActive(true);
        // Clears the spin gained before hiding, so anything other than zero at the end comes from
        // the moves below.
        body.AngularVelocity = Vector3.Zero;
        w.Move(new Vector2(40f, 40f), 10, held: false);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }
}
