using Brightward.Desktop.Host.Ui;
using System.Runtime.InteropServices;
using Brightward.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using XColor = Microsoft.Xna.Framework.Color;
using XGameTime = Microsoft.Xna.Framework.GameTime;
using System.Globalization;

namespace Brightward.Desktop.Host;

/// <summary>
/// The window and its frame loop. Each Update feeds the mouse as the first touch, lets Myra report its input,
/// steps the engine by the frame's delta and mirrors the sound. Each Draw draws the play field and the user
/// interface into a 9:16 frame at the window's pixel size and places it between neutral bars.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Released in UnloadContent, where MonoGame releases graphics resources; the device manager by Game.Dispose")]
public sealed partial class BrightwardGame : Microsoft.Xna.Framework.Game
{
    /// <summary>1/60 s in whole ticks (166,667), as MonoGame's own fixed step.</summary>
    public static readonly TimeSpan FrameTime = TimeSpan.FromTicks(166_667);
    public const float ManualDelta = 1f / 60f;
    static readonly XColor BarColor = new(0x1C, 0x1F, 0x26);

    GameLoop loop = null!;
    HostOptions options = new();
    readonly GraphicsDeviceManager graphics;
    readonly GamepadHaptics haptics;
    readonly MousePointer mouse = new();
    readonly KeyLatch keys = new();
    readonly PointerEvents pointer = new();
    readonly MyraFeed myraFeed = new();
    readonly List<HostEvent> batch = new();
    readonly WindowLife life;
    SdlEvents? events;
    double frameStart;
    PosixSignalRegistration? terminate;
    volatile bool terminateRequested;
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
    int updatesHeldForFirstDraw;
    const int MaxUpdatesHeldForFirstDraw = 30;
    bool resizing;

    public BrightwardGame(GameLoop loop, HostOptions options, GamepadHaptics haptics) : this(haptics) => Configure(options, loop);

    /// <summary>
    /// The window without its options and engine yet: it takes the longest to come up, so it is made while the
    /// settings are read and the engine is made beside it; <see cref="Configure"/> gives them before <c>Run</c>.
    /// </summary>
    public BrightwardGame(GamepadHaptics haptics)
    {
        this.haptics = haptics;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Letterbox.LogicalWidth,
            PreferredBackBufferHeight = Letterbox.LogicalHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
        };
        TargetElapsedTime = FrameTime;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        life = new WindowLife(p => loop.SetAppPaused(p));
    }

    /// <summary>How the host runs and the engine it runs; given before <c>Run</c>.</summary>
    public void Configure(HostOptions hostOptions, GameLoop gameLoop)
    {
        loop = gameLoop;
        loop.Screen.width = Letterbox.LogicalWidth;
        loop.Screen.height = Letterbox.LogicalHeight;
        loop.Screen.targetFrameRate = 60;
        loop.Screen.keepAwake = true;
        options = hostOptions;
        // The manual clock runs frames back to back with a fixed delta; otherwise 60 fixed steps a second.
        IsFixedTimeStep = !options.manualClock;
        Window.Title = options.productName;
    }

    public long frameCount => framesDrawn;

    /// <summary>
    /// The scene being built beside the window's own start (null: built before). The interface waits for it when it
    /// is made; until then nothing reads the scene.
    /// </summary>
    public Task? sceneBuilt { get; set; }

    /// <summary>When the latest frame began, on <see cref="HostClock"/>: the clock the input events are stamped on.</summary>
    public double lastFrameStart => frameStart;
    public AudioBackend Audio => audio;

    protected override void Initialize()
    {
        StartupTimeline.Mark("window created");
        float s = options.windowScale > 0 ? options.windowScale : InitialScale();
        graphics.PreferredBackBufferWidth = (int)MathF.Round(Letterbox.LogicalWidth * s);
        graphics.PreferredBackBufferHeight = (int)MathF.Round(Letterbox.LogicalHeight * s);
        graphics.ApplyChanges();
        ScreenSaver.Disable();
        events = SdlEvents.TryInstall();
        if (events != null) loop.Input.clock = () => HostClock.Now;
        else
        {
            // Without the event queue: MonoGame's key events and its polled mouse.
            Log.Warning("The window's event queue could not be watched: the mouse is read once a frame");
            Window.TextInput += (_, e) => ui?.OnChar(e.Character);
            Window.KeyDown += (_, e) => { if (ui == null || !ui.OnKeyDown(e.Key)) keys.KeyDown(e.Key); };
            Window.KeyUp += (_, e) => keys.KeyUp(e.Key);
            Deactivated += (_, _) => keys.ReleaseAll();
        }
        Window.ClientSizeChanged += (_, _) => OnResized();
        // A termination request (log-out, shutdown) closes like the window's close button, not mid-frame.
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; terminateRequested = true; });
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
        pictures = new PictureCache(GraphicsDevice, PictureCache.DefaultFolder, options.pictureCacheFolder, options.pictureCacheBytes);
        shapes = new ShapeAtlas(GraphicsDevice);
        fonts = new FontLibrary(box.scale);
        world = new WorldRenderer(GraphicsDevice, pictures, shapes, fonts);
        Myra.Graphics2D.UI.Styles.Stylesheet.Current = UiStylesheet.Make(GraphicsDevice, fonts);
        sceneBuilt?.GetAwaiter().GetResult();
        ui = new UiBridge(loop, new UiContext(pictures, shapes, fonts));
        ui.SetScale(box.scale);
        blit = new SpriteBatch(GraphicsDevice);
        loop.Screen.scale = box.scale;
        if (events != null)
        {
            MyraEnvironment.MouseInfoGetter = MyraFedMouse;
            MyraEnvironment.DownKeysGetter = k => UiBridge.FillModifiers(k, myraFeed.mods);
        }
        else
        {
            MyraEnvironment.MouseInfoGetter = MyraMouse;
            MyraEnvironment.DownKeysGetter = keys.Fill;
        }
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

    /// <summary>Myra's pointer from the event queue: each press and release seen by one read of its own.</summary>
    Myra.Graphics2D.UI.MouseInfo MyraFedMouse()
    {
        if (myraFeed.Poll()) ui.OnPointerPressed(box.ToLogical(myraFeed.x, myraFeed.y));
        ui.pointer = box.ToLogical(myraFeed.x, myraFeed.y);
        var (fx, fy) = box.ToFrame(myraFeed.x, myraFeed.y);
        return new Myra.Graphics2D.UI.MouseInfo
        {
            Position = new Point(fx, fy),
            IsLeftButtonDown = myraFeed.down,
            Wheel = Mouse.GetState().ScrollWheelValue,
        };
    }

    protected override void Update(XGameTime gameTime)
    {
        frameStart = HostClock.Now;
        if (terminateRequested) { terminateRequested = false; Exit(); }
        // The first picture goes up before a second engine step: after a long start MonoGame catches up with
        // several updates before it draws, and work a component leaves for its next frame (the home screen's check
        // of the date with a web site) would delay the first picture. The manual clock steps and draws in turn.
        // Held for half a second at most, in case a window that starts hidden is not drawn at once.
        if (framesDrawn == 0 && firstStepMarked && !options.manualClock && updatesHeldForFirstDraw < MaxUpdatesHeldForFirstDraw)
        {
            updatesHeldForFirstDraw++;
            base.Update(gameTime);
            return;
        }
        float dt = options.manualClock ? ManualDelta : (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (events != null) TakeEvents();
        else FeedPointer();
        if (life.paused)
        {
            // The app is paused (no focus, minimised or hidden): no game frame runs, so play stands still.
            PaceDrawing();
            base.Update(gameTime);
            return;
        }
        ui.Sync();
        ui.ApplyPending();
        loop.Step(dt);
        audio.Sync(loop.Audio);
        haptics.Update(dt);
        PaceDrawing();
        base.Update(gameTime);
    }

    /// <summary>What the window reported since the last frame, in order: the window's life, the pointer, the keys.</summary>
    void TakeEvents()
    {
        batch.Clear();
        events!.Drain(batch);
        var pp = GraphicsDevice.PresentationParameters;
        foreach (var e in batch)
        {
            if (e.isWindow)
            {
                if (e.kind == HostEventKind.FocusLost)
                {
                    pointer.Cancel(loop.Input, e.timestamp);
                    myraFeed.LetGo(e.timestamp);
                }
                life.Apply(e.kind);
                continue;
            }
            // A test's manual frames do not depend on where the mouse happens to be; its keys still count.
            if (e.isPointer && options.manualClock) continue;
            if (life.paused && e.isPointer) continue;
            pointer.Feed(loop.Input, e, pp.BackBufferWidth, pp.BackBufferHeight, box);
            myraFeed.Add(e);
        }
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
        if (events != null) myraFeed.DeliverKeys(ui.OnKeyEvent, ui.OnChar);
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

    /// <summary>True while the game still has work the close should wait for (study events not yet sent).</summary>
    public Func<bool>? busyAtClose { get; set; }

    /// <summary>Longest wait at close for <see cref="busyAtClose"/> to clear, in real seconds.</summary>
    public double closeGraceSeconds { get; set; } = 3;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing is the app's last pause: the game hears it and stores what it must before the process ends.
        life.Close();
        FinishBeforeExit();
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Runs frames for a moment after the last pause, with play's clock stopped, so that what the pause raised can
    /// go out (the study events are sent one per few frames). Bounded: a slow or absent service cannot hold the
    /// close up; what is not sent then goes at the next start, from storage.
    /// </summary>
    void FinishBeforeExit()
    {
        if (busyAtClose == null || closeGraceSeconds <= 0 || !busyAtClose()) return;
        loop.Clock.timeScale = 0f;
        double start = HostClock.Now, quietSince = start;
        int frames = 0;
        while (HostClock.Now - start < closeGraceSeconds)
        {
            if (busyAtClose()) quietSince = HostClock.Now;
            // A post already taken from the queue finishes within a few frames on a local service.
            else if (HostClock.Now - quietSince >= 0.25) break;
            loop.Step(ManualDelta);
            frames++;
            Thread.Sleep(5);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Closed after {frames} more frames for the study events ({(busyAtClose() ? "some still queued: they go at the next start" : "all sent")})"));
    }

    protected override void UnloadContent()
    {
        events?.Dispose();
        terminate?.Dispose();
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
