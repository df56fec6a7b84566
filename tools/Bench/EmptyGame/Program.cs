using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's own figures: a MonoGame window of the same size that only
// clears the screen, for a given number of drawn frames. With --sprite it also draws one small
// sprite a frame: the least any program that draws something pays (on a software renderer the
// first draw compiles shaders, which costs memory of its own).
//   EmptyGame FRAMES [--sprite] [--window WxH]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
int width = 450, height = 800;
int w = Array.IndexOf(args, "--window");
if (w >= 0)
{
    var parts = args[w + 1].Split('x');
    width = int.Parse(parts[0]);
    height = int.Parse(parts[1]);
}
using var game = new EmptyGame(frames, width, height, args.Contains("--sprite"));
game.Run();

sealed class EmptyGame : Game
{
    readonly int frames;
    readonly bool sprite;
    SpriteBatch? batch;
    Texture2D? white;
    int drawn;

    public EmptyGame(int frames, int width, int height, bool sprite)
    {
        this.frames = frames;
        this.sprite = sprite;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void LoadContent()
    {
        if (!sprite) return;
        batch = new SpriteBatch(GraphicsDevice);
        white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData([Color.White]);
    }

    protected override void Update(GameTime gameTime)
    {
        if (drawn >= frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (batch != null && white != null)
        {
            batch.Begin();
            batch.Draw(white, new Rectangle(20, 20, 32, 32), Color.White);
            batch.End();
        }
        drawn++;
        base.Draw(gameTime);
    }
}
