/*
 * Checks that the fourteen part handlers of ImageTargetSelection each leave one index active in
 * the target list and in the text list, and leave index 14 alone. Cards loads a scene with both
 * lists filled in opposite patterns, a handler runs, and Active turns each list into a string of
 * its active indices for comparison.
 */
using RarUvud.App.Explode;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Explode;

public class ImageTargetSelectionTests
{
    /// <summary>Fifteen targets and texts (the fifteenth is past the handlers' reach), every other one active.</summary>
    static ImageTargetSelection Cards(ExplodeWorld w, int count = 15)
    {
        ImageTargetSelection? s = null;
        w.Load(() =>
        {
            s = new SceneObject("ImageTargetSelection").AddComponent<ImageTargetSelection>();
            for (var i = 0; i < count; i++)
            {
                var target = new SceneObject("ImageTarget " + i);
                // Targets start active at even indices and texts at odd ones, so for any k the
                // handler has to switch an entry on in one list and switch others off in both.
                target.SetActive(i % 2 == 0);
                s.imageTargets.Add(target);
                var text = new SceneObject("ImageText " + i);
                text.SetActive(i % 2 == 1);
                s.imageTargetsTXT.Add(text);
            }
        });
        w.Step();
        return s!;
    }

    static string Active(List<SceneObject> list) =>
        string.Join(",", list.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i));

    [Theory]
    [InlineData("BasketRing", 0)]
    [InlineData("Casing", 1)]
    [InlineData("Clamp", 2)]
    [InlineData("CounterPressureRing", 3)]
    [InlineData("CounterPressureRod", 4)]
    [InlineData("Deflector", 5)]
    [InlineData("FillingValveSpring", 6)]
    [InlineData("Oring", 7)]
    [InlineData("ShaftStem", 8)]
    [InlineData("Sleeve", 9)]
    [InlineData("Vaccuming", 10)]
    [InlineData("ValveBlock", 11)]
    [InlineData("Ventube", 12)]
    [InlineData("FiilingValve", 13)]
    public void Each_handler_leaves_only_its_index_active_in_both_lists(string handler, int k)
    {
        using var w = new ExplodeWorld();
        var s = Cards(w);
        Assert.Equal(handler, ImageTargetSelection.Handlers[k]);
        Assert.Equal(handler, s.HandlerFor(k).Method.Name);

        // Type.EmptyTypes picks the overload without parameters. This call goes by name and the
        // later ones through the delegate from HandlerFor, so both ways in are covered.
        typeof(ImageTargetSelection).GetMethod(handler, Type.EmptyTypes)!.Invoke(s, null);
        // Entry 14 keeps what the scene gave it: active in the targets, inactive in the texts.
        Assert.Equal(k + ",14", Active(s.imageTargets));
        Assert.Equal($"{k}", Active(s.imageTargetsTXT));

        // A different part next leaves only that one; the same again changes nothing.
        var next = (k + 5) % 14;
        // Five further on, modulo 14, is never k itself: 13 gives 18 % 14 = 4.
        s.HandlerFor(next)();
        s.HandlerFor(next)();
        Assert.Equal(next + ",14", Active(s.imageTargets));
        Assert.Equal($"{next}", Active(s.imageTargetsTXT));
    }

    [Fact]
    public void Lists_shorter_than_fourteen_are_set_as_far_as_they_go()
    {
        using var w = new ExplodeWorld();
        var s = Cards(w, count: 10);
        s.Sleeve();
        Assert.Equal("9", Active(s.imageTargets));
        // Index 13 is past the end of both ten-entry lists, so the entries are all switched off
        // and none is switched on.
        s.FiilingValve();
        Assert.Equal("", Active(s.imageTargets));
        Assert.Equal("", Active(s.imageTargetsTXT));
    }
}
