using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's own figures: a MonoGame window of the same size that only
// clears the screen, for a given number of drawn frames. With --sprite it also draws one small
// sprite a frame: the least any program that draws something pays (on a software renderer the
// first draw compiles shaders, which costs memory of its own). With --replay DIR it draws, every
// frame, the very quads of one frame of the game (written by the game with THIEF_DUMP_FRAME):
// the same textures, tiles, layers, blending and overdraw, with none of the game's work.
// With THIEF_FIRST_FRAME=FILE it writes, as the game does, the wall-clock moment its first frame
// was presented (nanoseconds since 1970, UTC) into FILE.
//   EmptyGame FRAMES [--sprite | --replay DIR] [--window WxH]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
int width = 450, height = 800;
int w = Array.IndexOf(args, "--window");
if (w >= 0)
{
    var parts = args[w + 1].Split('x');
    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
}
int r = Array.IndexOf(args, "--replay");
using var game = new EmptyGame(frames, width, height, args.Contains("--sprite"), r >= 0 ? args[r + 1] : null);
game.Run();

sealed class EmptyGame : Game
{
    readonly int frames;
    readonly bool sprite;
    readonly string? replay;
    SpriteBatch? batch;
    Texture2D? white;
    int drawn;
    Picture? picture;
    string? firstFrame = Environment.GetEnvironmentVariable("THIEF_FIRST_FRAME");

    public EmptyGame(int frames, int width, int height, bool sprite, string? replay)
    {
        this.frames = frames;
        this.sprite = sprite;
        this.replay = replay;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height, SynchronizeWithVerticalRetrace = true };
    }

    protected override void LoadContent()
    {
        if (!sprite && replay == null) return;
        batch = new SpriteBatch(GraphicsDevice);
        white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData([Color.White]);
        if (replay != null) picture = Picture.Read(GraphicsDevice, replay);
    }

    protected override void Update(GameTime gameTime)
    {
        if (drawn >= frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (picture != null) picture.Draw(GraphicsDevice, batch!);
        else
        {
            GraphicsDevice.Clear(Color.Black);
            if (batch != null && white != null)
            {
                batch.Begin();
                batch.Draw(white, new Rectangle(20, 20, 32, 32), Color.White);
                batch.End();
            }
        }
        drawn++;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (string.IsNullOrEmpty(firstFrame)) return;
        long now = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;
        File.WriteAllText(firstFrame, now.ToString(CultureInfo.InvariantCulture) + "\n");
        firstFrame = null;
    }
}

/// <summary>One frame of the game as quads: drawn the way the game's renderer draws it.</summary>
sealed class Picture
{
    struct Quad
    {
        public Texture2D? texture;
        public bool opaque, free;
        public Rectangle dest, source;
        public Color color;
        public Vector2 position, origin, scale;
        public float rotation;
        public SpriteEffects effects;
    }

    readonly List<Quad> quads = new();
    readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    bool clear;
    Color clearColor;
    Rectangle window;

    public static Picture Read(GraphicsDevice device, string dir)
    {
        var p = new Picture();
        var textures = new Dictionary<string, Texture2D>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "frame.txt")))
        {
            var f = line.Split(' ');
            int I(int i) => int.Parse(f[i], inv);
            float F(int i) => float.Parse(f[i], inv);
            switch (f[0])
            {
                case "window":
                    p.window = new Rectangle(0, 0, I(1), I(2));
                    p.clear = f[4] == "1";
                    p.clearColor = new Color { PackedValue = uint.Parse(f[5], inv) };
                    break;
                case "clip":
                    p.quads.Add(new Quad { dest = new Rectangle(I(1), I(2), I(3), I(4)) });
                    break;
                case "quad":
                    if (!textures.TryGetValue(f[1], out var tex))
                    {
                        using var s = File.OpenRead(Path.Combine(dir, f[1]));
                        // written premultiplied, as the game holds it
                        textures[f[1]] = tex = Texture2D.FromStream(device, s);
                    }
                    p.quads.Add(new Quad
                    {
                        texture = tex, opaque = f[2] == "1", free = f[3] == "1",
                        dest = new Rectangle(I(4), I(5), I(6), I(7)), source = new Rectangle(I(8), I(9), I(10), I(11)),
                        color = new Color { PackedValue = uint.Parse(f[12], inv) },
                        position = new Vector2(F(13), F(14)), origin = new Vector2(F(15), F(16)), scale = new Vector2(F(17), F(18)),
                        rotation = F(19), effects = (SpriteEffects)I(20),
                    });
                    break;
            }
        }
        return p;
    }

    public void Draw(GraphicsDevice device, SpriteBatch batch)
    {
        if (clear)
        {
            device.ScissorRectangle = window;
            device.Clear(clearColor);
        }
        device.ScissorRectangle = window;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        bool opaque = list.Length > 0 && list[0].opaque;
        batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
        for (int i = 0; i < list.Length; i++)
        {
            ref var q = ref list[i];
            if (q.texture == null || q.opaque != opaque)
            {
                batch.End();
                if (q.texture == null) device.ScissorRectangle = q.dest;
                else opaque = q.opaque;
                batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
                if (q.texture == null) continue;
            }
            if (q.free) batch.Draw(q.texture, q.position, q.source, q.color, q.rotation, q.origin, q.scale, q.effects, 0);
            else batch.Draw(q.texture, q.dest, q.source, q.color, 0, Vector2.Zero, q.effects, 0);
        }
        batch.End();
    }
}
