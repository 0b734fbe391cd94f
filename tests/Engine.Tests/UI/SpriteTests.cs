/*
 * Checks how a Sprite takes new pixels and how its Version tells that they changed. An accepted
 * Update or a MarkChanged raises the version by one, while a refused Update returns false and
 * leaves size, array and version as they were. Sprites made from an icon or a model picture hold
 * no pixels and refuse updates.
 */
namespace RarUvud.Engine.Tests;

public class SpriteTests
{
    /// <summary>
    /// Four bytes to a pixel, so a 2 by 2 sprite needs 16.
    /// </summary>
    static byte[] Pixels(int width, int height, byte value) => Enumerable.Repeat(value, width * height * 4).ToArray();

    [Fact]
    public void Updates_bump_the_version_and_keep_the_size_in_step_with_the_pixels()
    {
        var frame = new Sprite("frame", 2, 2, Pixels(2, 2, 10));
        var array = frame.Pixels;

        Assert.True(frame.Update(Pixels(2, 2, 20)));
        Assert.Equal(1, frame.Version);
        // An update without a size copies into the array the sprite already has.
        Assert.Same(array, frame.Pixels);
        Assert.All(frame.Pixels!, b => Assert.Equal(20, b));

        // A direct write to the array goes unnoticed until MarkChanged raises the version.
        frame.Pixels![0] = 99;
        frame.MarkChanged();
        Assert.Equal(2, frame.Version);

        var bigger = Pixels(3, 1, 30);
        Assert.True(frame.Update(3, 1, bigger));
        Assert.Equal(3, frame.Version);
        Assert.Equal((3, 1), (frame.Width, frame.Height));
        // An update with a size keeps the caller's array itself, so later writes to it reach the
        // sprite.
        Assert.Same(bigger, frame.Pixels);
    }

    /// <summary>
    /// Some of these pass a plain length check. Minus 2 times minus 2 times 4 is 16, the length
    /// given, and 65536 times 65536 wraps to 0 in 32 bits, which matches an empty array. The size
    /// itself must therefore be checked.
    /// </summary>
    public static TheoryData<string, Func<Sprite, bool>> BadUpdates => new()
    {
        { "copy of another length", s => s.Update(new byte[15]) },
        { "empty copy", s => s.Update(ReadOnlySpan<byte>.Empty) },
        { "array short of its size", s => s.Update(2, 2, new byte[12]) },
        { "array past its size", s => s.Update(1, 1, new byte[16]) },
        { "zero width", s => s.Update(0, 4, new byte[0]) },
        { "negative size", s => s.Update(-2, -2, new byte[16]) },
        { "no array", s => s.Update(2, 2, null!) },
        { "size whose pixel count overflows", s => s.Update(65536, 65536, new byte[0]) },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_bad_update_changes_nothing(string what, Func<Sprite, bool> update)
    {
        var frame = new Sprite("frame", 2, 2, Pixels(2, 2, 7));
        var array = frame.Pixels;
        Assert.False(update(frame), what);
        Assert.Equal(0, frame.Version);
        Assert.Equal((2, 2), (frame.Width, frame.Height));
        Assert.Same(array, frame.Pixels);
        Assert.All(frame.Pixels!, b => Assert.Equal(7, b));
    }

    [Fact]
    public void Icons_and_model_pictures_have_no_pixels_to_update()
    {
        var icon = new Sprite(Icon.Home);
        Assert.Equal(Icon.Home, icon.Icon);
        Assert.Equal("Home", icon.Name);
        var model = ModelPictures.Sprite("model:valve");
        Assert.Equal(Icon.None, model.Icon);
        Assert.Equal("model:valve", model.Name);
        foreach (var s in new[] { icon, model })
        {
            // Four bytes are right for one pixel, so the second refusal below cannot come from a
            // wrong length.
            Assert.False(s.Update(new byte[4]));
            Assert.False(s.Update(1, 1, new byte[4]));
            Assert.Null(s.Pixels);
            Assert.Equal(0, s.Version);
        }
    }
}
