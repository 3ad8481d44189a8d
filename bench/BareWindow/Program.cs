using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BareWindow;

/// <summary>
/// The bare loop the client's window is measured against: a MonoGame window that draws 100 sprites and
/// 30 strings straight into the back buffer each frame, with nothing else.
/// <c>bare-window startup</c> prints <c>FIRST_FRAME ms</c> (from process start) at its first presented frame
/// and exits; <c>bare-window frame N</c> draws N frames as fast as it can after a warm-up and prints
/// <c>FRAME_MS wall cpu</c>, the milliseconds of wall time and of process CPU time per frame;
/// <c>bare-window loop S</c> draws at 60 frames a second for S seconds after the warm-up and prints
/// <c>IDLE_CPU seconds frames</c>, the process CPU time over them and the frames drawn (the bare 60 fps loop).
/// </summary>
public sealed class BareGame : Game
{
    private const int Sprites = 100, Strings = 30, WarmupFrames = 60;

    private readonly GraphicsDeviceManager _graphics;
    private readonly string _mode;
    private readonly int _frames;
    private SpriteBatch _batch = null!;
    private Texture2D _sprite = null!;
    private SpriteFontBase _font = null!;
    private readonly string[] _texts = new string[Strings];
    private int _drawn;
    private long _startTicks;
    private TimeSpan _startCpu;

    public BareGame(string mode, int frames)
    {
        _mode = mode;
        _frames = frames;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = mode == "loop";
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "bare window";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _sprite = RoundSprite(GraphicsDevice, 96);
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "DejaVuSans.ttf")));
        _font = fonts.GetFont(24);
        for (int i = 0; i < Strings; i++) _texts[i] = "Line " + i + ": Rummy ₹" + (i * 25);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(10, 60, 40));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < Sprites; i++)
        {
            var at = new Vector2(40 + i % 20 * 60, 40 + i / 20 * 120);
            _batch.Draw(_sprite, at, null, Color.White, i % 7 * 0.1f, Vector2.Zero, 0.6f, SpriteEffects.None, 0f);
        }
        for (int i = 0; i < Strings; i++)
            _batch.DrawString(_font, _texts[i], new Vector2(40 + i % 3 * 400, 620 - i / 3 * 24 + 0.5f), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _drawn++;
        if (_mode == "startup")
        {
            var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(FormattableString.Invariant($"FIRST_FRAME {ms:0}"));
            Exit();
            return;
        }
        if (_drawn == WarmupFrames)
        {
            _startTicks = Stopwatch.GetTimestamp();
            _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
        }
        else if (_mode == "loop" && _drawn > WarmupFrames && Stopwatch.GetElapsedTime(_startTicks).TotalSeconds >= _frames)
        {
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"IDLE_CPU {cpu:0.000} {_drawn - WarmupFrames}"));
            Exit();
        }
        else if (_mode == "frame" && _drawn == WarmupFrames + _frames)
        {
            double wall = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds / _frames;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalMilliseconds / _frames;
            Console.WriteLine(FormattableString.Invariant($"FRAME_MS {wall:0.000} {cpu:0.000}"));
            Exit();
        }
    }

    /// <summary>A white disc with a soft edge, premultiplied.</summary>
    private static Texture2D RoundSprite(GraphicsDevice device, int size)
    {
        var pixels = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                pixels[y * size + x] = new Color(a, a * 0.8f, a * 0.3f, a);
            }
        var t = new Texture2D(device, size, size);
        t.SetData(pixels);
        return t;
    }

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "frame";
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        if (mode is not ("startup" or "frame" or "loop"))
        {
            Console.Error.WriteLine("usage: bare-window startup | frame [FRAMES] | loop [SECONDS]");
            return 2;
        }
        using var game = new BareGame(mode, frames);
        game.Run();
        return 0;
    }
}
