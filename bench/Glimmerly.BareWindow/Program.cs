using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The smallest MonoGame window that presents one cleared frame: the yardstick for the game's start-up time.
if (args.Contains("--headless")) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
using var game = new BareGame();
game.Run();

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _reported;

    public BareGame()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 768, PreferredBackBufferHeight = 1024 };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (_reported) return;
        _reported = true;
        Console.WriteLine($"first-frame-ms: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0.0}");
        Exit();
    }
}
