/*
 * Launches coins while Run is being called, ages them by the caller's clock and draws them along
 * an arc. Run and Draw must get the same time base, and Stop clears everything for the next popup.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vorlenta.Desktop.Ui;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>The coins of the result popup: while the balance counts, coins fly from the table to the balance line.</summary>
public sealed class CoinShower
{
    private const double Flight = 0.7;
    private const double Every = 0.06;
    private readonly List<(double Start, Vector2 From, Vector2 To, float Wobble)> _coins = [];
    /// <summary>
    /// The fixed seed gives each new instance the same scatter.
    /// </summary>
    private readonly Random _random = new(5);
    private double _next = double.NegativeInfinity;
    private bool _running;

    public int Flying => _coins.Count;

    public void Run(double now, Vector2 from, Rectangle to)
    {
        _running = true;
        _coins.RemoveAll(c => now - c.Start > Flight);
        // An empty target means the balance line is not on screen, so nothing is launched.
        // Otherwise at most one coin starts per call, 0.06 s apart, which keeps about 12 in the
        // air during a 0.7 s flight.
        if (to.IsEmpty || now < _next)
            return;
        _next = now + Every;
        var start = from + new Vector2(_random.Next(-60, 61), _random.Next(-30, 31));
        var end = new Vector2(to.Center.X + _random.Next(-20, 21), to.Center.Y);
        _coins.Add((now, start, end, (float)_random.NextDouble() * MathHelper.TwoPi));
    }

    public void Stop()
    {
        _running = false;
        _coins.Clear();
        _next = double.NegativeInfinity;
    }

    public void Draw(SpriteBatch batch, TableRenderer renderer, Pictures pictures, double now)
    {
        if (!_running || pictures.Icon("Coin", 64) is not { } coin)
            return;
        foreach (var (start, from, to, wobble) in _coins)
        {
            var t = (float)Math.Clamp((now - start) / Flight, 0, 1);
            // An arc: up first, then down onto the balance.
            var p = Vector2.Lerp(from, to, t) + new Vector2(0, -120 * 4 * t * (1 - t));
            // Shrinks from 30 to 21 over the flight, while the squash narrows the width to between
            // 55% and 100% so that the coin seems to spin.
            var size = 30 * (1 - 0.3f * t);
            var squash = 0.55f + 0.45f * MathF.Abs(MathF.Cos((float)now * 9 + wobble));
            batch.Draw(coin.Texture, p, coin.Bounds, Color.White * (1 - t * 0.2f), 0, new Vector2(coin.Bounds.Width / 2f, coin.Bounds.Height / 2f),
                new Vector2(size * squash / coin.Bounds.Width, size / coin.Bounds.Height), SpriteEffects.None, 0);
        }
    }
}
