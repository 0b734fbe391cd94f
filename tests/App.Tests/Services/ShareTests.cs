/*
 * Checks the two share buttons from press to share sheet, with files written under the world's own
 * folder. The constructor points AppFolders at that folder, adds RecordingShareSheet as the module
 * that receives shares and write failures, and loads a scene with both buttons. A press starts a
 * routine, so the tests step the world before they look at the sheet. Screenshot tests that need
 * pixels add FixedFrameCapture themselves, as the plain world has no frame to give.
 */
using System.Buffers.Binary;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Services;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Services;

/// <summary>A share sheet that keeps what each share was given, and the bytes of its file at that moment.</summary>
sealed class RecordingShareSheet : IShareSheet, IShareNotices
{
    /// <summary>
    /// Bytes holds the file as it was when shared. A later share may write to the same path, so
    /// reading the file afterwards could not tell the two apart.
    /// </summary>
    public sealed record Shared(IReadOnlyList<string> Files, string? Subject, string? Text, byte[] Bytes);

    public List<Shared> Shares { get; } = [];
    public List<(string Path, string Reason)> Notices { get; } = [];

    public IShareRequest NewRequest() => new Request(this);

    public void CannotWrite(string path, string reason) => Notices.Add((path, reason));

    sealed class Request(RecordingShareSheet sheet) : IShareRequest
    {
        readonly List<string> _files = [];
        string? _subject;
        string? _text;

        public IShareRequest AddFile(string path)
        {
            _files.Add(path);
            return this;
        }

        public IShareRequest SetSubject(string subject)
        {
            _subject = subject;
            return this;
        }

        public IShareRequest SetText(string text)
        {
            _text = text;
            return this;
        }

        /// <summary>
        /// The file list is copied, so the record does not change with the request. At least one
        /// file must have been added, because the bytes are read from the first.
        /// </summary>
        public void Share() => sheet.Shares.Add(new Shared([.. _files], _subject, _text, File.ReadAllBytes(_files[0])));
    }
}

/// <summary>A capture module that hands out one fixed RGBA frame at the end of the frame, as the window does.</summary>
sealed class FixedFrameCapture(int width, int height) : IFrameCapture, IWorldModule
{
    readonly List<Action<CaptureResult>> _waiting = [];
    public int Requests { get; private set; }

    public void RequestCapture(Action<CaptureResult> done)
    {
        // The callback is only queued here, and the count lets a test see that a press has asked
        // for a frame before any step.
        Requests++;
        _waiting.Add(done);
    }

    public void EndFrame(World world)
    {
        var pixels = new byte[width * height * 4];
        // Red is the column cut to a byte, so column 300 gives 300 - 256 = 44. Alpha is 128 rather
        // than opaque, so these frames really carry a fourth channel for the writer to drop.
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i / 4 % width), 40, 200, 128);
        foreach (var done in _waiting)
            done(CaptureResult.Of(new CapturedFrame(width, height, 4, pixels)));
        // Clearing the queue after the callbacks gives each request exactly one frame.
        _waiting.Clear();
    }
}

public sealed class ShareTests : IDisposable
{
    readonly LevelWorld _w = new();
    readonly RecordingShareSheet _sheet = new();
    readonly ShareControls _controls;

    /// <summary>
    /// The folder root is set before the scene is built, so no share path is worked out from
    /// another root. The closing step lets the new components start before a test presses anything.
    /// </summary>
    public ShareTests()
    {
        AppFolders.UseRoot(_w.Folder);
        _w.World.Modules.Add(_sheet);
        ShareControls? controls = null;
        _w.Load("Sharing", _ => controls = ShareButtons.Build(UiKit.Canvas().Transform, At.BottomRight, new(-40f, 40f)));
        _controls = controls!;
        _w.Step();
    }

    public void Dispose()
    {
        // The root is static and outlives this instance, so it is reset here; otherwise later
        // tests would write to the folder of a finished world.
        AppFolders.UseRoot(null);
        _w.Dispose();
    }

    /// <summary>
    /// Reads the fixed start of a PNG: 8 bytes of signature, then the header chunk's length and
    /// type, which puts the width at byte 16, the height at 20 and the colour type at 25. Colour
    /// type 2 means RGB without alpha.
    /// </summary>
    static (int Width, int Height, byte ColourType) PngHeader(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[25]);
    }

    [Fact]
    public void Two_presses_write_the_valve_picture_twice_and_open_the_share_sheet_twice_after_a_frame()
    {
        _controls.ShareButton.Click();
        _controls.ShareButton.Click();
        // Nothing is shared within the presses themselves; both routines need the steps that
        // follow.
        Assert.Empty(_sheet.Shares);
        _w.Step(2);

        Assert.Equal(2, _sheet.Shares.Count);
        var path = Path.Combine(_w.Folder, "cache", "RarUvud.png");
        foreach (var share in _sheet.Shares)
        {
            Assert.Equal([path], share.Files);
            Assert.Equal("Nut Bolt", share.Subject);
            Assert.Equal("This is the Nut Bolt and Washer Augmented reality image.", share.Text);
            Assert.Equal((PictureResources.FillingValveWidth, PictureResources.FillingValveHeight, (byte)2), PngHeader(share.Bytes));
        }
        // The second write replaced the first: one file at the same path, as shared.
        Assert.Equal(_sheet.Shares[1].Bytes, File.ReadAllBytes(path));
        Assert.Equal(0, _w.World.LogMemory.ErrorCount);
    }

    [Fact]
    public void The_valve_picture_is_drawn_from_the_model_and_only_its_exact_name_loads_it()
    {
        var picture = PictureResources.Load("FillingValve");
        Assert.NotNull(picture);
        Assert.Null(PictureResources.Load("fillingvalve"));
        Assert.Null(PictureResources.Load("FillingValve.png"));

        // The background is a smooth gradient; the valve brings many more colours, in the middle and not at the edges.
        var colours = new HashSet<(byte, byte, byte)>();
        // Every fourth pixel in both directions is enough for the colour count and keeps the loop
        // to a sixteenth of the picture.
        for (var row = 0; row < picture.Height; row += 4)
            for (var x = 0; x < picture.Width; x += 4)
            {
                var (r, g, b, _) = picture.Pixel(x, row);
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count > 400, $"only {colours.Count} colours");
        // Both points lie two pixels in from their edge on the middle row, so they show background
        // only and must match. The centre of that row must differ, because the valve is drawn
        // there.
        Assert.Equal(picture.Pixel(2, picture.Height / 2), picture.Pixel(picture.Width - 3, picture.Height / 2));
        Assert.NotEqual(picture.Pixel(2, picture.Height / 2), picture.Pixel(picture.Width / 2, picture.Height / 2));
    }

    [Fact]
    public void The_screenshot_routine_started_by_name_writes_the_frame_in_rgb_at_its_size_and_shares_the_file_alone()
    {
        var capture = new FixedFrameCapture(320, 200);
        _w.World.Modules.Add(capture);
        _controls.ScreenshotButton!.Click();
        // The request is made during the press; the frame arrives at the end of the next step, and
        // the routine writes and shares it after that.
        Assert.Equal(1, capture.Requests);
        _w.Step(2);

        var share = Assert.Single(_sheet.Shares);
        Assert.Equal([Path.Combine(_w.Folder, "cache", "Filling Valve.png")], share.Files);
        Assert.Null(share.Subject);
        Assert.Null(share.Text);
        Assert.Equal((320, 200, (byte)2), PngHeader(share.Bytes));
    }

    [Fact]
    public void A_screenshot_in_a_world_that_draws_no_pixels_shares_nothing_and_says_why_once()
    {
        // No capture module is added here, so the routine fails at the capture and must not leave
        // a file.
        _controls.Share.StartRoutine("TakeSSAndShare");
        _w.Step(3);
        Assert.Empty(_sheet.Shares);
        Assert.False(File.Exists(Share.ScreenshotPath));
        Assert.Equal(1, _w.World.LogMemory.ErrorCount);
        Assert.True(_w.Logged("The screen could not be captured for sharing: " + ScreenCapture.HeadlessFailure));
    }

    [Theory]
    [InlineData("ClickToShare", "RarUvud.png")]
    [InlineData("TakeSSAndShare", "Filling Valve.png")]
    public void A_file_that_cannot_be_written_stops_the_routine_with_one_error_line_and_a_notice(string button, string file)
    {
        // The capture is added for both buttons so that the screenshot gets its pixels and fails
        // only when writing, like the picture.
        _w.World.Modules.Add(new FixedFrameCapture(64, 48));
        // The cache folder cannot be made: a plain file stands where it would be.
        File.WriteAllText(Path.Combine(_w.Folder, "cache"), "in the way");
        (button == "ClickToShare" ? _controls.ShareButton : _controls.ScreenshotButton!).Click();
        _w.Step(3);

        Assert.Empty(_sheet.Shares);
        Assert.Equal(1, _w.World.LogMemory.ErrorCount);
        // The sheet also takes the notices, so the user's notice and the log line can be compared:
        // the one error must hold the same path and reason.
        var (path, reason) = Assert.Single(_sheet.Notices);
        Assert.Equal(Path.Combine(_w.Folder, "cache", file), path);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Contains(_w.World.LogMemory.Recent, e => e.Level == LogLevel.Error && e.Line.Contains(path, StringComparison.Ordinal) && e.Line.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_builder_names_the_buttons_after_their_handlers_and_can_leave_the_screenshot_out()
    {
        Assert.Equal("ClickToShare", _controls.ShareButton.Object.Name);
        Assert.Equal("TakeSSAndShare", _controls.ScreenshotButton!.Object.Name);
        Assert.Equal(["ClickToShare"], _controls.ShareButton.HandlerNames);

        // Loading a second scene replaces the one from the constructor, so its screenshot button
        // cannot be found by mistake.
        _w.Load("OnlyShare", _ => ShareButtons.Build(UiKit.Canvas().Transform, At.BottomRight, new(-40f, 40f), withScreenshot: false));
        Assert.NotNull(_w.World.Find("ClickToShare"));
        Assert.Null(_w.World.Find("TakeSSAndShare"));
    }
}
