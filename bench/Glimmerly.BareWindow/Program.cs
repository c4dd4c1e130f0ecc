using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The smallest MonoGame window that presents cleared frames: the yardstick for the game's start-up time. It
// presents as many frames as --frames asks (one by default) and prints, for each, the time since the process
// started when it was on the screen. With --multisample N it draws every frame the way the game does, into an
// N-times multisampled target that is then resolved and drawn into the back buffer, so that what the graphics
// driver charges for multisampling the first time is in the yardstick too.
if (args.Contains("--headless")) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
var frames = IntOption("--frames", 1);
using var game = new BareGame(frames, IntOption("--multisample", 0));
game.Run();

int IntOption(string name, int fallback) =>
    Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : fallback;

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private readonly int _samples;
    private readonly DateTime _start = Process.GetCurrentProcess().StartTime;
    private RenderTarget2D? _target;
    private SpriteBatch? _present;
    private int _presented;

    public BareGame(int frames, int samples)
    {
        _frames = frames;
        _samples = samples;
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 768, PreferredBackBufferHeight = 1024 };
        if (samples > 0)
        {
            // As the game asks for its device.
            _graphics.PreferredDepthStencilFormat = DepthFormat.None;
            _graphics.GraphicsProfile = GraphicsProfile.HiDef;
        }
        IsFixedTimeStep = false;
        _graphics.SynchronizeWithVerticalRetrace = false;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_samples <= 0) return;
        _target = new RenderTarget2D(GraphicsDevice, 768, 1024, false, SurfaceFormat.Color, DepthFormat.None, _samples,
            RenderTargetUsage.PreserveContents);
        _present = new SpriteBatch(GraphicsDevice);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_target != null && _present != null)
        {
            GraphicsDevice.SetRenderTarget(_target);
            GraphicsDevice.Clear(Color.CornflowerBlue);
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            _present.Draw(_target, new Rectangle(0, 0, 768, 1024), Color.White);
            _present.End();
        }
        else
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _presented++;
        var ms = (DateTime.Now - _start).TotalMilliseconds;
        if (_presented == 1) Console.WriteLine($"first-frame-ms: {ms:0.0}");
        Console.WriteLine($"presented-ms: {_presented} {ms:0.0}");
        if (_presented >= _frames) Exit();
    }
}
