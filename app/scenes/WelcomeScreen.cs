using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Services;
using RarUvud.App.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The main menu: the title with the progress and leaderboard buttons at its right, six mode tiles with their
/// loading indicators, the practice and the showcase side by side under them, the showcase's panel, the valve turning slowly on the right,
/// and the music that plays on through every scene.
/// </summary>
public static class WelcomeScreen
{
    static readonly Vector2 TileSize = new(300f, 244f);
    static readonly Vector2 TileGap = new(30f, 24f);
    const float GridLeft = 110f;
    const float GridTop = -260f;
    static readonly float GridWidth = 3f * TileSize.X + 2f * TileGap.X;
    /// <summary>The progress and the leaderboard buttons on the title's line, right of the title.</summary>
    static readonly Vector2 LeaderboardSize = new(260f, UiKit.TouchHeight);
    const float TitleButtonGap = 20f;

    /// <summary>The row under the tiles holds two banners, the practice and the showcase, split by a tile gap.</summary>
    const float BannerHeight = 116f;
    static readonly float BannerWidth = (GridWidth - TileGap.X) / 2f;
    static readonly float BannerTop = GridTop - 2f * (TileSize.Y + TileGap.Y);

    /// <summary>The menu's leaderboard button (the L key does the same).</summary>
    public const string LeaderboardButtonName = "OnLeaderboard";

    /// <summary>The menu's progress button.</summary>
    public const string ProgressButtonName = "OnProgress";

    public static void Build(Scene scene)
    {
        // The valve on its turntable, right of the menu.
        var camera = Stage.MainCamera(new Vector3(0f, 20f, -80f), Vector3.Zero);
        var turntable = Stage.Turntable("Turntable", null, Vector3.Zero, 6f);
        // RotateAnim turns about its own z axis: lay that axis upright so the valve spins on its own axis.
        var spin = new SceneObject("ValveSpin", turntable.Transform);
        spin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // Its turning is the menu's only motion: a window may draw it at a lower rate while nobody uses it.
        spin.Transform.IdleAnimation = true;
        var rotateAnim = spin.AddComponent<RotateAnim>();
        rotateAnim.speed = 14f;
        var valve = SceneModels.Valve(spin.Transform);
        valve.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The menu's valve only turns, so what its parts hide of each other need not be drawn.
        Stage.KeepAssembled(valve);
        Stage.Frame(camera, turntable, new Vector3(-0.3f, -0.32f, 1f), heightShare: 0.8f, shiftX: 1.0f, shiftY: -0.02f);
        // The valve's body shades the turntable round the vent tube's tip, where it stands.
        Stage.ContactShadow(turntable.Transform, Vector3.Zero, 3.6f);

        // The music object outlives the menu; DontDestroy comes first so a second copy never starts its music.
        var music = new SceneObject("BackgroundMusic");
        music.AddComponent<DontDestroy>();
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.PlayOnCreation = false;
        musicSource.Loop = true;
        musicSource.Volume = 0.35f;
        var musicFeed = music.AddComponent<BackgroundMusic>();

        // Signs the player in to the games service, so the leaderboard is ready by the end of the test.
        new SceneObject("PlayGamesController").AddComponent<PlayGamesController>();

        var canvas = UiKit.Canvas();
        var menu = new SceneObject("WelcomeScript").AddComponent<WelcomeScript>();

        // The menu panel: title, tiles, showcase button.
        var mainScreen = UiKit.Fill("MainScreen", canvas.Transform);
        var progressX = GridLeft + GridWidth - 2f * LeaderboardSize.X - TitleButtonGap;
        UiKit.Label("Title", mainScreen.Transform, "RarUvud", 118f, At.TopLeft, new Vector2(GridLeft - 6f, -48f), new Vector2(progressX - GridLeft - 24f, 150f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        // The board and the player's progress are no modes, so they are no tiles: buttons on the title's
        // line, the board's right edge on the tiles', the progress beside it.
        var buttonY = -48f - (150f - LeaderboardSize.Y) / 2f;
        UiKit.Button(ProgressButtonName, mainScreen.Transform, "Progress", Icon.Star, menu.OnProgress, At.TopLeft, new Vector2(progressX, buttonY), LeaderboardSize);
        UiKit.Button(LeaderboardButtonName, mainScreen.Transform, "Leaderboard", Icon.Leaderboard, menu.OnLeaderboard, At.TopLeft,
            new Vector2(GridLeft + GridWidth - LeaderboardSize.X, buttonY), LeaderboardSize);
        UiKit.Label("Subtitle", mainScreen.Transform, "Filling valve and bolt joint: see how they are built, then test what you know.",
            34f, At.TopLeft, new Vector2(GridLeft, -196f), new Vector2(1000f, 50f), TextAlign.UpperLeft, color: Theme.TextDim);

        var (withoutAR, withoutARLoading) = Tile(mainScreen.Transform, 0, 0, "OnWithoutAR", "Without AR", "Turn, zoom, explode", Icon.Cube, menu.OnWithoutAR);
        var (withAR, withARLoading) = Tile(mainScreen.Transform, 1, 0, "OnWithAR", "With AR", "10 s test: finish the valve", Icon.AR, menu.OnWithAR);
        var (imageTarget, imageTargetLoading) = Tile(mainScreen.Transform, 2, 0, "OnImageTarget", "Image target", "One part per card", Icon.Target, menu.OnImageTarget);
        var (test, testLoading) = Tile(mainScreen.Transform, 0, 1, "OnTestYourKnw", "Test your knowledge", "Three timed levels", Icon.Question, menu.OnTestYourKnw);
        var (tutorial, tutorialLoading) = Tile(mainScreen.Transform, 1, 1, "OnTutorial", "Tutorial", "How it all works", Icon.Book, menu.OnTutorial);
        var (about, aboutLoading) = Tile(mainScreen.Transform, 2, 1, "OnAbout", "About", "Credits and licences", Icon.Info, menu.OnAbout);

        // The practice leads to the test, so it stands under the test's column: a mode, in a tile's colours.
        var (practice, practiceLoading) = WideTile(mainScreen.Transform, "OnPractice", "Practice", "Assemble step by step, untimed", Icon.Hand, menu.OnPractice);

        // The showcase is a banner beside it: it is not a mode, so it looks different.
        var vellBtn = UiKit.Button("vellBtn", mainScreen.Transform, null, Icon.None, menu.OnVellBtn, At.TopLeft,
            new Vector2(GridLeft + BannerWidth + TileGap.X, BannerTop), new Vector2(BannerWidth, BannerHeight));
        var vellBack = vellBtn.Object.GetComponent<Image>()!;
        vellBack.BorderColor = Theme.Accent;
        var vellImage = UiKit.Picture("vellImage", vellBtn.Transform, Icon.Beer, At.Left, new Vector2(30f, 0f), new Vector2(76f, 76f), Theme.Accent);
        UiKit.Label("Caption", vellBtn.Transform, "Beer filler showcase", UiKit.CaptionSize, At.Left, new Vector2(134f, 16f), new Vector2(BannerWidth - 154f, 44f),
            TextAlign.MiddleLeft, bold: true);
        UiKit.Label("Hint", vellBtn.Transform, "The valves at work in a rotary filler", 24f, At.Left, new Vector2(134f, -22f), new Vector2(BannerWidth - 154f, 36f),
            TextAlign.MiddleLeft, color: Theme.TextDim);

        // The showcase panel, shown in place of the menu while the showcase loads.
        var beer = UiKit.Fill("beer", canvas.Transform);
        beer.Object.AddComponent<Image>().Color = Theme.Dim;
        var beerCard = UiKit.Panel("Card", beer.Transform, At.Center, Vector2.Zero, new Vector2(760f, 380f), Theme.Card, 32f);
        beerCard.BorderColor = Theme.Accent;
        beerCard.BorderWidth = 3f;
        UiKit.Picture("Picture", beerCard.Transform, Icon.Beer, At.Top, new Vector2(0f, -40f), new Vector2(140f, 140f), Theme.Accent);
        UiKit.Label("Title", beerCard.Transform, "Beer filler showcase", 46f, At.Top, new Vector2(0f, -196f), new Vector2(700f, 64f),
            TextAlign.MiddleCenter, bold: true);
        UiKit.Label("Message", beerCard.Transform, "Filling the first bottles...", UiKit.BodySize, At.Top, new Vector2(0f, -266f), new Vector2(700f, 60f),
            TextAlign.MiddleCenter, color: Theme.TextDim);
        beer.Object.SetActive(false);

        VoiceBar.Build(canvas.Transform);

        // References.
        musicFeed.source = musicSource;
        menu.SelectionBtn = [about, test, imageTarget, aboutLoading, testLoading, imageTargetLoading, tutorial, tutorialLoading, withAR, withARLoading, withoutAR, withoutARLoading,
            practice, practiceLoading];
        menu.vellBtn = vellBtn;
        menu.vellImage = vellImage;
        menu.MainScreen = mainScreen.Object;
        menu.beer = beer.Object;
    }

    /// <summary>
    /// The practice's tile in the banner row, left: a card with the mode's button, a raised picture
    /// at the left (hidden with the rest of a tile's picture when the mode is chosen), the caption
    /// and hint right of it, which take presses for the button too, and the indicator over the picture.
    /// </summary>
    static (SceneObject Button, SceneObject Loading) WideTile(Transform parent, string handler, string caption, string hint, Icon icon, Action onClick)
    {
        var card = UiKit.Panel(caption + " Tile", parent, At.TopLeft, new Vector2(GridLeft, BannerTop), new Vector2(BannerWidth, BannerHeight), Theme.Card, 28f);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;
        var side = BannerHeight - 24f;
        var button = UiKit.Element(handler, card.Transform, At.Left, new Vector2(12f, 0f), new Vector2(side, side)).Object;
        ModePicture(button, icon, 20f, 20f);
        var textWidth = BannerWidth - side - 48f;
        var label = UiKit.Label("Caption", button.Transform, caption, UiKit.CaptionSize, At.Right, new Vector2(22f, 16f), new Vector2(textWidth, 44f),
            TextAlign.MiddleLeft, bold: true, pivot: new Vector2(0f, 0.5f));
        label.RaycastTarget = true;
        var hintText = UiKit.Label("Hint", button.Transform, hint, 24f, At.Right, new Vector2(22f, -22f), new Vector2(textWidth, 36f),
            TextAlign.MiddleLeft, color: Theme.TextDim, pivot: new Vector2(0f, 0.5f));
        hintText.RaycastTarget = true;
        button.AddComponent<Button>().AddClickListener(onClick, handler);
        UiKit.AddTapSound(button);
        return (button, Indicator(caption, card.Transform, At.Left, new Vector2(12f, 0f), side));
    }

    /// <summary>
    /// A mode tile: a card, the mode's button (its image is the picture the menu hides when the
    /// mode is chosen), the caption, which takes presses for the button too, and the indicator.
    /// </summary>
    static (SceneObject Button, SceneObject Loading) Tile(Transform parent, int column, int row, string handler, string caption, string hint, Icon icon, Action onClick)
    {
        var position = new Vector2(GridLeft + column * (TileSize.X + TileGap.X), GridTop - row * (TileSize.Y + TileGap.Y));
        var card = UiKit.Panel(caption + " Tile", parent, At.TopLeft, position, TileSize, Theme.Card, 28f);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;

        var button = UiKit.Element(handler, card.Transform, At.Top, new Vector2(0f, -14f), new Vector2(TileSize.X - 28f, 128f)).Object;
        ModePicture(button, icon, 22f, 34f);
        var label = UiKit.Label("Caption", button.Transform, caption, 30f, At.Bottom, new Vector2(0f, -8f), new Vector2(TileSize.X - 20f, 52f),
            TextAlign.MiddleCenter, bold: true, pivot: new Vector2(0.5f, 1f));
        label.RaycastTarget = true;
        var hintText = UiKit.Label("Hint", button.Transform, hint, 24f, At.Bottom, new Vector2(0f, -56f), new Vector2(TileSize.X - 20f, 36f),
            TextAlign.MiddleCenter, color: Theme.TextDim, pivot: new Vector2(0.5f, 1f));
        hintText.RaycastTarget = true;
        button.AddComponent<Button>().AddClickListener(onClick, handler);
        UiKit.AddTapSound(button);

        return (button, Indicator(caption, card.Transform, At.Top, new Vector2(0f, -24f), 120f));
    }

    /// <summary>The raised picture of a mode's button: the image the menu hides when the mode is chosen.</summary>
    static void ModePicture(SceneObject button, Icon icon, float radius, float padding)
    {
        var picture = button.AddComponent<Image>();
        picture.Color = Theme.Raised;
        picture.CornerRadius = radius;
        picture.Picture = new Sprite(icon);
        picture.PictureColor = Theme.Accent;
        picture.PicturePadding = padding;
    }

    /// <summary>A mode's loading indicator: a ring that fills while the mode loads, hidden until then.</summary>
    static SceneObject Indicator(string caption, Transform card, Vector2 anchor, Vector2 position, float size)
    {
        var loading = UiKit.Element(caption + " Loading", card, anchor, position, new Vector2(size, size)).Object;
        var ring = loading.AddComponent<Image>();
        ring.Color = Theme.Accent;
        ring.CornerRadius = size / 2f;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        loading.AddComponent<LodingAnimation>().loading = ring;
        loading.SetActive(false);
        return loading;
    }
}
