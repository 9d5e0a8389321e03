using Brightward.Desktop.Host.Ui;
using Brightward.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using XColor = Microsoft.Xna.Framework.Color;
using XGameTime = Microsoft.Xna.Framework.GameTime;

namespace Brightward.Desktop.Host;

/// <summary>
/// The window and its frame loop. Each Update feeds the mouse as the first touch, lets Myra report its input,
/// steps the engine by the frame's delta and mirrors the sound. Each Draw draws the play field and the user
/// interface into a 9:16 frame at the window's pixel size and places it between neutral bars.
/// </summary>
public sealed partial class BrightwardGame : Microsoft.Xna.Framework.Game
{
    /// <summary>1/60 s in whole ticks (166,667), as MonoGame's own fixed step.</summary>
    public static readonly TimeSpan FrameTime = TimeSpan.FromTicks(166_667);
    public const float ManualDelta = 1f / 60f;
    static readonly XColor BarColor = new(0x1C, 0x1F, 0x26);

    readonly GameLoop loop;
    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly GamepadHaptics haptics;
    readonly MousePointer mouse = new();
    readonly KeyLatch keys = new();
    readonly AudioBackend audio = new();

    PictureCache pictures = null!;
    ShapeAtlas shapes = null!;
    FontLibrary fonts = null!;
    WorldRenderer world = null!;
    UiBridge ui = null!;
    SpriteBatch blit = null!;
    RenderTarget2D? frame;
    Letterbox box = Letterbox.Fit(Letterbox.LogicalWidth, Letterbox.LogicalHeight);
    long framesDrawn;
    bool resizing;

    public BrightwardGame(GameLoop loop, HostOptions options, GamepadHaptics haptics)
    {
        this.loop = loop;
        this.options = options;
        this.haptics = haptics;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Letterbox.LogicalWidth,
            PreferredBackBufferHeight = Letterbox.LogicalHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
        };
        // The manual clock runs frames back to back with a fixed delta; otherwise 60 fixed steps a second.
        IsFixedTimeStep = !options.manualClock;
        TargetElapsedTime = FrameTime;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.productName;
        loop.Screen.width = Letterbox.LogicalWidth;
        loop.Screen.height = Letterbox.LogicalHeight;
        loop.Screen.targetFrameRate = 60;
        loop.Screen.keepAwake = true;
    }

    public long frameCount => framesDrawn;
    public AudioBackend Audio => audio;

    protected override void Initialize()
    {
        StartupTimeline.Mark("window created");
        float s = options.windowScale > 0 ? options.windowScale : InitialScale();
        graphics.PreferredBackBufferWidth = (int)MathF.Round(Letterbox.LogicalWidth * s);
        graphics.PreferredBackBufferHeight = (int)MathF.Round(Letterbox.LogicalHeight * s);
        graphics.ApplyChanges();
        ScreenSaver.Disable();
        Window.TextInput += (_, e) => ui?.OnChar(e.Character);
        Window.KeyDown += (_, e) => { if (ui == null || !ui.OnKeyDown(e.Key)) keys.KeyDown(e.Key); };
        Window.KeyUp += (_, e) => keys.KeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => OnResized();
        Deactivated += (_, _) => keys.ReleaseAll();
        SetUpPacing();
        base.Initialize();
    }

    /// <summary>The largest of 1, 1.5 and 2 that fits the display's height with room for the desktop's panels.</summary>
    static float InitialScale()
    {
        try
        {
            int h = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
            foreach (var s in new[] { 2f, 1.5f })
                if (Letterbox.LogicalHeight * s <= h * 0.9f) return s;
        }
        catch (Exception) { /* no display mode: keep 1 */ }
        return 1f;
    }

    void OnResized()
    {
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        box = CurrentBox();
        pictures = new PictureCache(GraphicsDevice, PictureCache.DefaultFolder, options.pictureCacheFolder);
        shapes = new ShapeAtlas(GraphicsDevice);
        fonts = new FontLibrary(box.scale);
        world = new WorldRenderer(GraphicsDevice, pictures, shapes, fonts);
        ui = new UiBridge(loop, new UiContext(pictures, shapes, fonts));
        ui.SetScale(box.scale);
        blit = new SpriteBatch(GraphicsDevice);
        loop.Screen.scale = box.scale;
        MyraEnvironment.MouseInfoGetter = MyraMouse;
        MyraEnvironment.DownKeysGetter = keys.Fill;
        base.LoadContent();
        StartupTimeline.Mark("content loaded");
    }

    Letterbox CurrentBox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    Myra.Graphics2D.UI.MouseInfo MyraMouse()
    {
        var m = PointerState.Read();
        var (fx, fy) = box.ToFrame(m.x, m.y);
        return new Myra.Graphics2D.UI.MouseInfo
        {
            Position = new Point(fx, fy),
            IsLeftButtonDown = m.left,
            IsMiddleButtonDown = m.middle,
            IsRightButtonDown = m.right,
            Wheel = m.wheel,
        };
    }

    protected override void Update(XGameTime gameTime)
    {
        float dt = options.manualClock ? ManualDelta : (float)gameTime.ElapsedGameTime.TotalSeconds;
        FeedPointer();
        ui.Sync();
        ui.ApplyPending();
        loop.Step(dt);
        audio.Sync(loop.Audio);
        haptics.Update(dt);
        PaceDrawing();
        base.Update(gameTime);
    }

    void FeedPointer()
    {
        if (options.manualClock) return; // a test's frames do not depend on where the mouse happens to be
        var m = PointerState.Read();
        var pp = GraphicsDevice.PresentationParameters;
        mouse.Feed(loop.Input, m.left, m.x, m.y, pp.BackBufferWidth, pp.BackBufferHeight, box);
        ui.pointer = mouse.logical;
        if (mouse.pressedThisFrame) ui.OnPointerPressed(mouse.logical);
    }

    protected override void Draw(XGameTime gameTime)
    {
        box = CurrentBox();
        if (fonts.SetScale(box.scale))
        {
            pictures.OnScaleChanged(box.scale);
            ui.SetScale(box.scale);
        }
        loop.Screen.scale = box.scale;
        EnsureFrame();

        var camera = Camera.main;
        GraphicsDevice.SetRenderTarget(frame);
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer,
            ColorConvert.Opaque(camera?.backgroundColor ?? Engine.Color.black), 1f, 0);
        if (!FieldHiddenThisFrame()) world.Draw(loop.Scene, camera, box);
        if (framesDrawn == 0) StartupTimeline.Mark("field drawn");
        ui.Sync();
        // Myra reads its input while it renders; what it reports is queued for the next engine frame.
        ui.desktop.Render();

        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(BarColor);
        blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(frame, new Vector2(box.x, box.y), XColor.White);
        blit.End();
        base.Draw(gameTime);
    }

    void EnsureFrame()
    {
        if (frame != null && frame.Width == box.width && frame.Height == box.height) return;
        frame?.Dispose();
        frame = new RenderTarget2D(GraphicsDevice, box.width, box.height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
            0, RenderTargetUsage.DiscardContents);
    }

    protected override void UnloadContent()
    {
        audio.Dispose();
        world?.Dispose();
        pictures?.Dispose();
        shapes?.Dispose();
        fonts?.Dispose();
        frame?.Dispose();
        blit?.Dispose();
        base.UnloadContent();
    }
}
