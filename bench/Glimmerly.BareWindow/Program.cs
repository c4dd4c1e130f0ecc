using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The smallest MonoGame window that presents cleared frames: the yardstick for the game's start-up time. It
// presents as many frames as --frames asks (one by default) and prints, for each, the time since the process
// started when it was on the screen. With --multisample N it draws every frame the way the game does, into an
// N-times multisampled target that is then resolved and drawn into the back buffer, so that what the graphics
// driver charges for multisampling the first time is in the yardstick too. With --draw it also draws, in every
// frame, the two kinds of thing any first frame of the game draws: a vertex-coloured mesh through the stock lit
// effect's unlit, textured path and a sprite (as text is drawn), so that what the graphics driver charges for its
// first draws is in the yardstick too.
if (args.Contains("--headless")) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
var frames = IntOption("--frames", 1);
using var game = new BareGame(frames, IntOption("--multisample", 0), args.Contains("--draw"));
game.Run();

int IntOption(string name, int fallback) =>
    Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : fallback;

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private readonly int _samples;
    private readonly bool _draw;
    private BasicEffect? _effect;
    private SpriteBatch? _sprites;
    private Texture2D? _white;
    private VertexBuffer? _triangle;
    private readonly DateTime _start = Process.GetCurrentProcess().StartTime;
    private RenderTarget2D? _target;
    private SpriteBatch? _present;
    private int _presented;

    public BareGame(int frames, int samples, bool draw)
    {
        _frames = frames;
        _samples = samples;
        _draw = draw;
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
        if (_draw)
        {
            _effect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true };
            _sprites = new SpriteBatch(GraphicsDevice);
            _white = new Texture2D(GraphicsDevice, 1, 1);
            _white.SetData([Color.White]);
            _effect.Texture = _white;
            _triangle = new VertexBuffer(GraphicsDevice, VertexPositionColorTexture.VertexDeclaration, 3, BufferUsage.WriteOnly);
            _triangle.SetData([
                new VertexPositionColorTexture(new Vector3(-0.5f, -0.5f, 0), Color.Gold, Vector2.Zero),
                new VertexPositionColorTexture(new Vector3(0.5f, -0.5f, 0), Color.Gold, Vector2.Zero),
                new VertexPositionColorTexture(new Vector3(0, 0.5f, 0), Color.White, Vector2.Zero),
            ]);
        }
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
            DrawContent();
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            _present.Draw(_target, new Rectangle(0, 0, 768, 1024), Color.White);
            _present.End();
        }
        else
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
            DrawContent();
        }
        base.Draw(gameTime);
    }

    private void DrawContent()
    {
        if (_effect == null || _sprites == null || _white == null) return;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.SamplerStates[0] = SamplerState.PointClamp;
        GraphicsDevice.SetVertexBuffer(_triangle);
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawPrimitives(PrimitiveType.TriangleList, 0, 1);
        }
        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _sprites.Draw(_white, new Rectangle(20, 20, 200, 40), Color.White);
        _sprites.End();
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
