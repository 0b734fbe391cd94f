/*
 * Checks the animator and the audio sources by running a small scene frame by frame. Each test
 * builds its objects in the load callback, keeps them in outer variables, then changes an input
 * and steps the world. A changed parameter moves the state machine in the following step, and the
 * outcome is read from the transform, the current state or the world's list of played sounds.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class AnimatorAndAudioTests
{
    [Fact]
    public void Transition_is_entered_in_the_frame_its_condition_holds_and_plays_its_clip()
    {
        using var w = new TestWorld();
        Animator? anim = null;
        w.Load("s", _ =>
        {
            anim = new SceneObject("bolt").AddComponent<Animator>();
            anim.AddParameter("BoltUP");
            anim.AddParameter("BoltDN");
            var rest = anim.AddState("Rest");
            var up = anim.AddState("Up", new AnimationClip("up", new[]
            {
                new Keyframe(0f, Vector3.Zero, Quaternion.Identity),
                new Keyframe(1f, new Vector3(0, 2, 0), Quaternion.Identity),
            }));
            var down = anim.AddState("Down", new AnimationClip("down", new[]
            {
                new Keyframe(0f, new Vector3(0, 2, 0), Quaternion.Identity),
                new Keyframe(1f, Vector3.Zero, Quaternion.Identity),
            }));
            anim.AddTransition(rest, up, ("BoltUP", true));
            anim.AddTransition(up, down, ("BoltDN", true), ("BoltUP", false));
        });
        w.Step(5);
        Assert.True(anim!.IsInState("Rest"));
        anim.SetBool("BoltUP", true);
        w.Step();
        Assert.True(anim.IsInState("Up"));
        // The clip lasts one second, so running 1.2 seconds goes past its end and shows that a
        // finished clip holds its last pose.
        w.Run(1.2f);
        Assert.Equal(2f, anim.Transform.LocalPosition.Y, 3);

        // Both conditions must hold.
        anim.SetBool("BoltDN", true);
        w.Step();
        Assert.True(anim.IsInState("Up"));
        anim.SetBool("BoltUP", false);
        w.Step();
        Assert.True(anim.IsInState("Down"));
        // An unknown parameter is reported in the log instead of throwing, so the test can go on
        // and read the line.
        anim.SetBool("Nope", true);
        Assert.True(w.Logged("Animator on \"bolt\" has no parameter \"Nope\"."));
    }

    [Fact]
    public void A_reverse_transition_turns_a_move_round_from_where_it_is()
    {
        using var w = new TestWorld();
        Animator? anim = null;
        w.Load("s", _ =>
        {
            anim = new SceneObject("bolt").AddComponent<Animator>();
            anim.AddParameter("Out");
            var rest = anim.AddState("Rest");
            var key0 = new Keyframe(0f, Vector3.Zero, Quaternion.Identity);
            var key2 = new Keyframe(1f, new Vector3(0, 2, 0), Quaternion.Identity);
            var outward = anim.AddState("Out", new AnimationClip("out", new[] { key0, key2 }));
            // Back mirrors Out over the same length: its height at time t is that of Out at 1 - t.
            // Without that match, turning round in mid-move would make the bolt jump.
            var back = anim.AddState("Back", new AnimationClip("back", new[] { key0 with { Position = key2.Position }, key2 with { Position = Vector3.Zero } }));
            anim.AddTransition(rest, outward, ("Out", true));
            anim.AddReverseTransition(outward, back, ("Out", false));
            anim.AddReverseTransition(back, outward, ("Out", true));
        });
        anim!.SetBool("Out", true);
        w.Run(0.5f);
        var y = anim.Transform.LocalPosition.Y;
        Assert.InRange(y, 0.9f, 1.1f);

        // Turned round half-way, it goes back from there; a plain transition would start at the clip's start (2).
        anim.SetBool("Out", false);
        w.Step();
        Assert.InRange(anim.Transform.LocalPosition.Y, y - 0.05f, y);
        // Out had played 0.5 s of its 1 s, so Back is entered at 1 - 0.5 = 0.5 s, and the same
        // step then advances it by one frame of 1/60 s.
        Assert.Equal(0.5f + 1f / 60f, anim.StateTime, 3);
        w.Run(0.25f);
        // Back has played about 0.517 + 0.25 = 0.767 s by now, so Out is entered at 0.233 s; the
        // frame's own step makes that 0.25 s, a height of 0.5.
        anim.SetBool("Out", true);
        w.Step();
        Assert.InRange(anim.Transform.LocalPosition.Y, 0.45f, 0.6f);

        // From a finished move the reverse starts at its beginning.
        w.Run(1.2f);
        anim.SetBool("Out", false);
        w.Step();
        Assert.InRange(anim.Transform.LocalPosition.Y, 1.9f, 2f);
        w.Run(1.2f);
        Assert.Equal(0f, anim.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Sources_record_plays_one_shots_and_ignore_a_missing_clip()
    {
        using var w = new TestWorld();
        // 441 samples at 44100 a second last 10 ms, so the 0.1 s run at the end outlasts the clip.
        var clip = new AudioClip("click", new float[441], 44100);
        AudioSource? music = null, silent = null;
        w.Load("s", _ =>
        {
            music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = clip;
            silent = new SceneObject("silent").AddComponent<AudioSource>();
        });
        // Nothing has called Play yet: the source with a clip started by itself, and the one
        // without left no record.
        Assert.Single(w.World.Audio.Played);
        silent!.Play();
        silent.PlayOneShot(null);
        silent.PlayOneShot(clip, 0.5f);
        var played = w.World.Audio.Played;
        // Play without a clip and a null one-shot leave no record either, so only the music's
        // start and the real one-shot are counted.
        Assert.Equal(2, played.Count);
        Assert.Equal(new PlayRecord(0, "click", "music", PlayKind.Play, 1f), played[0]);
        Assert.Equal(PlayKind.OneShot, played[1].Kind);
        Assert.Equal(0.5f, played[1].Volume);
        Assert.True(music!.IsPlaying);
        w.Run(0.1f);
        Assert.False(music.IsPlaying);
    }
}
