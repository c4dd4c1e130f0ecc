using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The smallest MonoGame window that presents cleared frames: the yardstick for the game's start-up time. It
// presents as many frames as --frames asks (one by default) and prints, for each, the time since the process
// started when it was on the screen.
if (args.Contains("--headless")) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
var frames = Array.IndexOf(args, "--frames") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 1;
using var game = new BareGame(frames);
game.Run();

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private readonly DateTime _start = Process.GetCurrentProcess().StartTime;
    private int _presented;

    public BareGame(int frames)
    {
        _frames = frames;
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 768, PreferredBackBufferHeight = 1024 };
        IsFixedTimeStep = false;
        _graphics.SynchronizeWithVerticalRetrace = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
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
