/*
 * Checks that a label takes on the camera's orientation while the model is exploded and otherwise
 * returns to the local rotation it started with. Label builds the camera, a turned joint and the
 * label beneath it, and the tests switch isExpolded on an AnimationController and step single
 * frames. Where a test turns the label by hand, it does so to give the component something to
 * undo.
 */
using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class LookAtObjectTests
{
    static LookAtObject Label(ViewingWorld w, out Quaternion start)
    {
        LookAtObject? label = null;
        // Neither this rotation nor the joint's is the identity, so resetting the label to zero,
        // or mixing up local and world rotation, would be noticed.
        var rest = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        w.Load("WithoutARMode", _ =>
        {
            var camera = ViewingWorld.MainCamera();
            camera.Transform.EulerAngles = new Vector3(20f, 35f, 0f);
            var joint = new SceneObject("Bolt joint");
            joint.Transform.EulerAngles = new Vector3(0f, 60f, 0f);
            var o = new SceneObject("Label Bolt", joint.Transform);
            o.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            o.Transform.LocalRotation = rest;
            label = o.AddComponent<LookAtObject>();
            label.m_Camera = camera;
        });
        // Set here because a lambda cannot capture an out parameter.
        start = rest;
        return label!;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// this limit allows less than a tenth of a degree.
    /// </summary>
    static void AssertAt(Quaternion start, LookAtObject label) =>
        Assert.True(Quaternion.Dot(start, label.Transform.LocalRotation) > 0.9999999f, $"{label.Transform.LocalEulerAngles}");

    [Fact]
    public void The_label_faces_the_camera_while_exploded_and_snaps_back_in_the_first_whole_frame()
    {
        using var w = new ViewingWorld();
        var label = Label(w, out var start);
        var explode = new SceneObject("Explode").AddComponent<AnimationController>();
        w.Step();
        explode.isExpolded = true;
        w.Step();
        var camera = label.m_Camera!.Transform;
        var position = label.Transform.Position;
        // Forward and up both match the camera's, so the label copies its orientation; it is not
        // aimed at the camera's position.
        Assert.True(Vector3.Distance(camera.Forward, label.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Up, label.Transform.Up) < 1e-4f);
        Assert.Equal(position, label.Transform.Position);
        Assert.True(w.Logged("----- :True"));

        explode.isExpolded = false;
        w.Step();
        AssertAt(start, label);

        // An exploded controller of a scene that has gone says nothing about this one.
        explode.isExpolded = true;
        // Destroyed while still marked exploded: the label must go back to rest and not follow the
        // leftover flag.
        explode.Object.Destroy();
        w.Step();
        label.Transform.Rotate(Vector3.UnitX, 30f);
        w.Step();
        AssertAt(start, label);
    }

    [Fact]
    public void Without_an_explode_state_the_label_keeps_its_starting_rotation()
    {
        using var w = new ViewingWorld();
        var label = Label(w, out var start);
        w.Step();
        label.Transform.Rotate(Vector3.UnitX, 30f);
        w.Step();
        AssertAt(start, label);
        Assert.False(w.Logged("----- :True"));
    }
}
