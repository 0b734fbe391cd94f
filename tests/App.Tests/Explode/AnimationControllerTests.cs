/*
 * Tests the exploded view of a bolted joint against the clock: which button group shows, the
 * exploded flag, the labels and the parts at given moments after a press. JointFixture builds the
 * scene and sums it all up in one State string, which the tests compare after running the world
 * for a set time. A press starts delayed steps that a later press does not cancel, so several
 * tests overlap presses and check which step has the last word.
 */
using RarUvud.App.Explode;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Explode;

public class AnimationControllerTests
{
    /// <summary>
    /// The settled state before any explosion. After a re-assembly the bracket reads
    /// explodeassemble instead, so this constant does not fit there.
    /// </summary>
    const string Assembled = "b1 [explode] assembled labels folded, parts together";
    const string Exploded = "b2 [assemble] exploded labels up, parts apart";

    /// <summary>Explodes through the button and waits until the view has settled.</summary>
    static JointFixture Exploded_(ExplodeWorld w)
    {
        var f = JointFixture.Build(w);
        f.Controller.explodeBtn.Click();
        w.Run(2.6f);
        Assert.Equal(Exploded, f.State);
        return f;
    }

    /// <summary>
    /// The times sit on either side of each change: the flag and labels start between 1.6 and 1.7
    /// s, the button groups swap between 1.95 and 2.05 s, and by 2.2 s the labels are up.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "b1 [] assembled labels folded, parts moving")]
    [InlineData(1.6f, "b1 [] assembled labels folded, parts apart")]
    [InlineData(1.7f, "b1 [] exploded labels moving, parts apart")]
    [InlineData(1.95f, "b1 [] exploded labels moving, parts apart")]
    [InlineData(2.05f, "b2 [assemble] exploded labels moving, parts apart")]
    [InlineData(2.2f, Exploded)]
    public void Explode_follows_its_timeline(float seconds, string state)
    {
        using var w = new ExplodeWorld();
        var f = JointFixture.Build(w);
        Assert.Same(f.Controller, AnimationController.animationController);
        Assert.Equal(Assembled, f.State);

        f.Controller.explodeBtn.Click();
        w.Run(seconds);
        Assert.Equal(state, f.State);
    }

    // The assemble button stays interactable through the re-assembly, as its group is hidden only
    // 2.0 s after the press.
    [Theory]
    [InlineData(0.1f, "b2 [assemble] exploded labels moving, parts moving")]
    [InlineData(0.6f, "b2 [assemble] exploded labels folded, parts moving")]
    [InlineData(1.95f, "b2 [assemble] exploded labels folded, parts together")]
    [InlineData(2.05f, "b1 [explodeassemble] assembled labels folded, parts together")]
    public void Reassemble_follows_its_timeline(float seconds, string state)
    {
        using var w = new ExplodeWorld();
        var f = Exploded_(w);
        f.Controller.assembleBtn.Click();
        var bolt = f.Controller.PartsAnim[0];
        // Read before any frame has run: the click itself sets the parameters, and does not wait
        // for a delayed step.
        Assert.False(bolt.GetBool("BoltUP"));
        Assert.True(bolt.GetBool("BoltDN"));
        w.Run(seconds);
        Assert.Equal(state, f.State);
    }

    [Fact]
    public void A_second_reassemble_within_2_s_lands_assembled_and_repeats_its_steps_2_s_after_itself()
    {
        using var w = new ExplodeWorld();
        var f = Exploded_(w);
        f.Controller.assembleBtn.Click();
        w.Run(1.0f);
        f.Controller.assembleBtn.Click();
        // Now 2.05 s after the first press but only 1.05 s after the second, so just the first
        // routine has finished.
        w.Run(1.05f);
        Assert.Equal("b1 [explodeassemble] assembled labels folded, parts together", f.State);

        // A change in between is set back when the second routine comes due.
        f.Controller.b2.SetActive(true);
        f.Controller.isExpolded = true;
        // Reaches 3.05 s, just past the second routine's end at 1.0 + 2.0 s, which puts back both
        // values changed above.
        w.Run(1.0f);
        Assert.Equal("b1 [explodeassemble] assembled labels folded, parts together", f.State);
        Assert.Equal(AnimationController.ReassembleState, f.Controller.PartsAnim[0].CurrentState!.Name);
    }

    // Not through the buttons (the assemble group is hidden while the joint explodes), but from any
    // other binding: the parts turn round where they are, and the routines of both presses run out.
    [Fact]
    public void A_reassemble_during_the_explode_turns_the_parts_round_without_a_jump()
    {
        using var w = new ExplodeWorld();
        var f = JointFixture.Build(w);
        f.Controller.explodeBtn.Click();
        // Stops while the parts are still on their way, as they need until about 1.6 s to be
        // apart.
        w.Run(0.75f);
        f.Controller.OnClickReverseExplode();
        var last = f.Bolt.Transform.LocalPosition.Y;
        var largest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            w.Step();
            // Keeps the largest move of the bolt within a single frame; a restart from an end pose
            // would show up here as one big step.
            largest = MathF.Max(largest, MathF.Abs(f.Bolt.Transform.LocalPosition.Y - last));
            last = f.Bolt.Transform.LocalPosition.Y;
        }
        // The lower limit proves the bolt moved at all, the upper one that it never jumped.
        Assert.InRange(largest, 0.001f, 0.05f);
        w.Run(1.05f);
        // The labels end up although the re-assembly came last: the explosion's label step falls
        // due about 0.9 s after that press and unfolds them again. The group and flag follow the
        // re-assembly, whose steps at 2.0 s come later.
        Assert.Equal("b1 [explodeassemble] assembled labels up, parts together", f.State);
    }

    [Fact]
    public void The_joint_explodes_again_after_a_reassembly_with_the_down_parameters_still_true()
    {
        using var w = new ExplodeWorld();
        var f = Exploded_(w);
        // Two rounds, so that the second starts from whatever the first left behind.
        for (var cycle = 0; cycle < 2; cycle++)
        {
            f.Controller.assembleBtn.Click();
            w.Run(2.6f);
            Assert.Equal("b1 [explodeassemble] assembled labels folded, parts together", f.State);

            f.Controller.explodeBtn.Click();
            // The down parameters are still true after the explode click, so the parts must move
            // apart regardless of them.
            Assert.True(f.Controller.PartsAnim[0].GetBool("BoltDN"));
            Assert.True(f.Controller.PartsAnim[1].GetBool("NutDN"));
            w.Run(1.6f);
            // Differs from the first explosion, where the bracket is empty at this point: the
            // assemble button has stayed interactable since the re-assembly.
            Assert.Equal("b1 [assemble] assembled labels folded, parts apart", f.State);
            // Bolt and nut travel the same distance in opposite directions and must land exactly,
            // as no tolerance is given.
            Assert.Equal(JointFixture.BoltRest + JointFixture.Rise, f.Bolt.Transform.LocalPosition);
            Assert.Equal(JointFixture.NutRest - JointFixture.Rise, f.Nut.Transform.LocalPosition);
            w.Run(1.0f);
            Assert.Equal(Exploded, f.State);
        }
    }

    [Fact]
    public void LableUp_alone_unfolds_the_labels_and_sets_the_flag_without_moving_the_parts()
    {
        using var w = new ExplodeWorld();
        var f = JointFixture.Build(w);
        f.Controller.LableUp();
        // The flag is set by the call itself, before a frame runs.
        Assert.True(f.Controller.isExpolded);
        w.Run(0.6f);
        Assert.Equal("b1 [explode] exploded labels up, parts together", f.State);
        Assert.All(f.Controller.PartsAnim, a => Assert.Equal(AnimationController.AssembledState, a.CurrentState!.Name));

        // Folding does not clear the flag.
        f.Controller.LableDown();
        w.Run(0.6f);
        Assert.Equal("b1 [explode] exploded labels folded, parts together", f.State);
    }

    [Fact]
    public void Without_animators_the_buttons_labels_and_flag_still_follow_the_timeline()
    {
        using var w = new ExplodeWorld();
        var f = JointFixture.Build(w, animators: false);
        f.Controller.explodeBtn.Click();
        w.Run(2.6f);
        // Same end state as a normal explosion except that the parts stay together, and no error
        // is logged on the way.
        Assert.Equal("b2 [assemble] exploded labels up, parts together", f.State);
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void The_back_key_quits_and_OnBack_goes_to_the_main_menu()
    {
        using var w = new ExplodeWorld();
        var f = JointFixture.Build(w);
        f.Controller.OnBack();
        w.Step();
        Assert.Equal("WelcomeScreen", w.World.ActiveScene.Name);
        Assert.False(w.World.QuitRequested);

        // OnBack has left the scene, so the joint is built anew before the key is tried.
        JointFixture.Build(w);
        w.World.Input.PressKey(Key.Escape);
        w.Step();
        Assert.True(w.World.QuitRequested);
    }
}
