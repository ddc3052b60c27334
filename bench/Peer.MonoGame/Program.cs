/*
 * Draws the shared sprite scene in a MonoGame window and times it case by case. Main queues the
 * cases, and Run drives LoadContent once, then Update, Draw and EndDraw for each frame. The timer
 * relies on that order: FrameStart in Update, Submitted and Flushed in Draw, FrameEnd once EndDraw
 * has presented. When a timer is done, Next swaps in the following case; an empty queue leaves
 * sprites null, which makes Update exit.
 */
using Bench.Peers;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bench.Peer.MonoGame;

/// <summary>
/// The peer sprites through MonoGame DesktopGL: a plain game loop, unfixed time step, no vertical sync, one
/// SpriteBatch in deferred order with straight alpha. Each case named on the command line runs in turn in the
/// same window and prints its "peer-result" line; "--idle [--frames N]" only opens the window and presents N empty frames (10).
/// </summary>
public sealed class PeerGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly Queue<PeerScene.Case> cases;
    private readonly bool idle;
    private SpriteBatch batch = null!;
    private Texture2D page = null!;
    private readonly Texture2D[] own = new Texture2D[PeerScene.Images];
    private PeerScene.Case current;
    private PeerScene.Sprites? sprites;
    private PeerScene.Timer timer = new();
    private readonly Rectangle[] pageRects = new Rectangle[PeerScene.Images];
    private int idleFrames;
    private readonly int idleLimit;

    public PeerGame(IEnumerable<PeerScene.Case> cases, bool idle, int idleLimit = 10)
    {
        this.idleLimit = idleLimit;
        this.cases = new Queue<PeerScene.Case>(cases);
        this.idle = idle;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = PeerScene.Width,
            PreferredBackBufferHeight = PeerScene.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        // With a variable step one Update precedes each Draw; a fixed step could run Update
        // several times before a Draw, moving the sprites more than once and restarting the
        // frame's clock.
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        page = new Texture2D(GraphicsDevice, 2 * PeerScene.ImageSize, 2 * PeerScene.ImageSize);
        page.SetData(PeerScene.Packed());
        for (int t = 0; t < PeerScene.Images; t++)
        {
            own[t] = new Texture2D(GraphicsDevice, PeerScene.ImageSize, PeerScene.ImageSize);
            own[t].SetData(PeerScene.Image(t));
            // Follows the layout of Packed: image 2 lies at (0, 32), image 3 at (32, 32).
            pageRects[t] = new Rectangle(t % 2 * PeerScene.ImageSize, t / 2 * PeerScene.ImageSize, PeerScene.ImageSize, PeerScene.ImageSize);
        }
        Next();
    }

    /// <summary>
    /// Rebuilds the sprites from the fixed seed and starts a fresh timer, so a case inherits
    /// neither positions nor warm-up from the one before.
    /// </summary>
    private void Next()
    {
        if (cases.Count == 0) { sprites = null; return; }
        current = cases.Dequeue();
        sprites = new PeerScene.Sprites(current.Sprites);
        timer = new PeerScene.Timer();
    }

    protected override void Update(GameTime gameTime)
    {
        if (idle)
        {
            // Presented frames are counted in Draw; a handful shows the window has really drawn.
            if (idleFrames >= idleLimit) { Console.WriteLine("peer-idle program=monogame"); Exit(); }
            return;
        }
        if (sprites == null) { Exit(); return; }
        timer.FrameStart();
        sprites.Step();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0.19f, 0.3f, 0.47f, 1f));
        if (idle) { idleFrames++; return; }
        var s = sprites;
        if (s == null) return;
        var origin = new Vector2(PeerScene.ImageSize / 2f);
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
        for (int i = 0; i < s.Count; i++)
        {
            // Neighbouring sprites cycle through images 0 to 3, so separate textures force a
            // texture switch at each sprite, while the page lets them share draw calls.
            int t = i % PeerScene.Images;
            var p = new Vector2(s.Pos[i].X, s.Pos[i].Y);
            if (current.OneTexture) batch.Draw(page, p, pageRects[t], Color.White, s.Angle[i], origin, 1f, SpriteEffects.None, 0);
            else batch.Draw(own[t], p, null, Color.White, s.Angle[i], origin, 1f, SpriteEffects.None, 0);
        }
        // Deferred mode queues the sprites until End sends them to the device, so the marks on
        // either side of End split submitting from flushing.
        timer.Submitted();
        batch.End();
        timer.Flushed();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (idle || sprites == null) return;
        timer.FrameEnd();
        if (timer.Done)
        {
            Console.WriteLine(timer.Result("monogame", current));
            Next();
        }
    }

    public static int Main(string[] args)
    {
        bool idleOnly = args.Contains("--idle");
        int i = Array.IndexOf(args, "--cases");
        // The key 1000x1 means 1000 sprites from the shared page, 1000x4 the same from separate
        // textures. With no value the list is empty, and a run that is not idle exits at its first
        // Update.
        var list = i >= 0 && i + 1 < args.Length ? args[i + 1].Split(',').Select(PeerScene.Case.Parse).ToList() : [];
        int f = Array.IndexOf(args, "--frames");
        int frames = f >= 0 && f + 1 < args.Length ? int.Parse(args[f + 1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        using var game = new PeerGame(list, idleOnly, frames);
        game.Run();
        return 0;
    }
}
