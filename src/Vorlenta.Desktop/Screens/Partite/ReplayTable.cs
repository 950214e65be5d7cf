/*
 * Turns the current step of a replay into a drawn table. Draw notices a change of step and calls
 * Place, which gives each card a target, a scale and a starting time; DrawCards then feeds these
 * to one CardMotion per card and paints the cards where their motion has brought them. The _placed
 * array carries the places from one step to the next, which is how a card that moves is told from
 * one that stays. Reset must be called before another replay is drawn, or its cards would start
 * from the old ones' places.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Cards;
using Vorlenta.Game.History;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Screens.Partite;

/// <summary>
/// Draws a replay's table with the match screen's pieces: its felt and table, its layout, its card pictures and
/// the same card motion toward each step's places. Every hand is face up, since the deck was revealed; the
/// player's own seat is at the bottom as at the table.
/// </summary>
public sealed class ReplayTable : IDisposable
{
    private const float OwnHandScale = 0.72f;
    /// <summary>
    /// Eight cards put their centres from 316 to 904, that is 610 ± 3.5 × 84, short of the
    /// controls' panel, which begins at 960.
    /// </summary>
    private const float OwnHandSpacing = 84;
    private const float OwnHandCentreX = 610;
    private const float OtherHandScale = 0.38f;
    private const float OtherHandSpacing = 19;
    private const float TrickScale = 0.8f;
    private const float StockScale = 0.5f;

    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly TableRenderer _renderer;
    private readonly TablePaint _paint;
    /// <summary>
    /// Both arrays are indexed by the card's number, which starts at 1, hence the extra entry;
    /// entry 0 is never drawn.
    /// </summary>
    private readonly CardMotion[] _motions = new CardMotion[CardIndex.Count + 1];
    private readonly Placement[] _placed = new Placement[CardIndex.Count + 1];
    /// <summary>
    /// The cards to paint, refilled by each DrawCards and kept as a field to avoid a new list every
    /// frame.
    /// </summary>
    private readonly List<int> _order = new(CardIndex.Count);
    /// <summary>
    /// The step whose places are in _placed, or −1 when nothing has been placed yet.
    /// </summary>
    private int _shownStep = -1;

    /// <summary>Where a card is headed: the point, the scale, since when, and whether it stays when it gets there.</summary>
    private readonly record struct Placement(Vector2 Target, float Scale, double Since, bool Stays, int Layer);

    public ReplayTable(GraphicsDevice device, Skin skin, Pictures pictures, CardSheet sheet)
    {
        _skin = skin;
        _pictures = pictures;
        _renderer = new TableRenderer(device, skin, pictures, sheet);
        _paint = new TablePaint(device);
        for (var i = 0; i < _motions.Length; i++)
            _motions[i] = new CardMotion();
    }

    /// <summary>Forgets the cards' places, for another replay.</summary>
    public void Reset()
    {
        // Setting −1 makes the next Draw place the cards even if the new replay is at the same
        // step as the old one.
        _shownStep = -1;
        Array.Clear(_placed);
    }

    /// <summary>
    /// Begins and ends the batch itself. The time passed as now must come from the same clock at
    /// each call, since it is stored as the start of a motion and compared with later values.
    /// </summary>
    public void Draw(SpriteBatch batch, ReplayPlayer player, double now)
    {
        var step = player.Current;
        if (player.Step != _shownStep)
        {
            // The next or the previous step moves the cards; a jump puts them in place at once.
            var moving = _shownStep >= 0 && Math.Abs(player.Step - _shownStep) == 1;
            // The test for _shownStep >= 0 matters on the first Draw: going from −1 to step 0 is
            // also a difference of 1, yet the cards must appear in place. A start at negative
            // infinity means the motion is long over.
            Place(player, step, moving ? now : double.NegativeInfinity);
            _shownStep = player.Step;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        batch.Draw(_skin.Background.Texture, new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), Color.White);
        batch.Draw(_paint.Table, new Vector2(TableLayout.Centre.X - TablePaint.TableWidth / 2f, TableLayout.Centre.Y - TablePaint.TableHeight / 2f + 6), Color.White);
        DrawInfo(batch, player);
        DrawCards(batch, now);
        // Over the hands' fans, so the dealer's mark and the bubbles always show.
        for (var seat = 0; seat < 5; seat++)
            DrawSeat(batch, player, step, seat);
        if (step.Kind == ReplayStepKind.Take)
            DrawTaker(batch, player, step);
        _renderer.Banner(batch, step.Text, new Vector2(OwnHandCentreX, 520), 22, step.Kind == ReplayStepKind.End ? Skin.Gold : Skin.Cream);
        batch.End();
    }

    /// <summary>
    /// Turns a seat of the match into a place on screen, counted from the player at 0. With the
    /// player in seat 3, seat 1 gives (1 − 3 + 5) % 5 = 3. Adding 5 is needed because % keeps the
    /// minus sign in C#.
    /// </summary>
    private static int ScreenSeat(ReplayPlayer player, int seat) => (seat - player.MySeat + 5) % 5;

    /// <summary>Every card's place at this step: the hands, the stock, the trick; a card taken flies to its taker.</summary>
    private void Place(ReplayPlayer player, ReplayStep step, double since)
    {
        // Where each card is in this step alone; null means that it is in no hand, nor in the
        // stock, nor in the trick.
        var next = new Placement?[CardIndex.Count + 1];
        for (var seat = 0; seat < 5; seat++)
        {
            var hand = step.Hands[seat];
            var screen = ScreenSeat(player, seat);
            for (var i = 0; i < hand.Count; i++)
            {
                // Distance from the middle of the hand, counted in cards: four cards give −1.5,
                // −0.5, 0.5 and 1.5, so the hand stays centred as it shrinks.
                var offset = i - (hand.Count - 1) / 2f;
                next[hand[i]] = screen == 0
                    ? new Placement(new Vector2(OwnHandCentreX + offset * OwnHandSpacing, 636), OwnHandScale, since, true, 1 + i)
                    : new Placement(TableLayout.HandsOfOthers[screen] + new Vector2(offset * OtherHandSpacing, 0), OtherHandScale, since, true, 1 + i);
            }
        }
        // Layers set what covers what: hands from 1, stock from 20, trick from 30. The stock has
        // room for ten cards before it reaches 30, which DrawCards takes to mean a card of the
        // trick.
        for (var i = 0; i < step.Stock.Count; i++)
            next[step.Stock[i]] = new Placement(TableLayout.Stock(i), StockScale, since, true, 20 + i);
        for (var i = 0; i < step.Trick.Count; i++)
        {
            var (seat, card) = step.Trick[i];
            next[card] = new Placement(TableLayout.TablePlaces[ScreenSeat(player, seat)], TrickScale, since, true, 30 + i);
        }
        // The last take's cards gather at the taker's seat and go.
        var taker = player.Step > 0 && player.Replay.Steps[player.Step - 1] is { Kind: ReplayStepKind.Take } take ? take.Seat : -1;
        for (var card = 1; card <= CardIndex.Count; card++)
        {
            var old = _placed[card];
            // A card whose target and scale are unchanged keeps its old placement, or a new Since
            // would start its motion again. A card that has just left the table flies to the
            // taker's pile if the step before was a take, and is dropped at once if not. One that
            // had already left matches neither case, so its flight goes on undisturbed.
            if (next[card] is { } place)
                _placed[card] = old.Stays && old.Target == place.Target && old.Scale == place.Scale ? old : place;
            else if (old.Stays)
                _placed[card] = taker >= 0
                    ? new Placement(TableLayout.SeatPile(ScreenSeat(player, taker)), 0.4f, since, false, old.Layer)
                    : old with { Stays = false, Since = double.NegativeInfinity };
        }
    }

    private void DrawCards(SpriteBatch batch, double now)
    {
        _order.Clear();
        for (var card = 1; card <= CardIndex.Count; card++)
        {
            var p = _placed[card];
            // The fifth argument is false only for a card that is leaving with its start at
            // negative infinity: one dropped without a flight, or taken in a step reached by a
            // jump.
            _motions[card].Update(p.Target, p.Scale, p.Since, 0, p.Stays || !double.IsNegativeInfinity(p.Since), p.Stays, now);
            if (_motions[card].Shown)
                _order.Add(card);
        }
        // Painted from the lowest layer up. List.Sort doesn't keep the order of equal elements, so
        // whatever must lie above something else needs a higher Layer. Taken cards keep theirs and
        // pass over the hands as they fly.
        _order.Sort((a, b) => _placed[a].Layer.CompareTo(_placed[b].Layer));
        foreach (var card in _order)
        {
            var motion = _motions[card];
            _renderer.DrawFace(batch, card, motion.Position, motion.Scale, motion.Rotation, Color.White, motion.Moving || _placed[card].Layer >= 30);
        }
    }

    /// <summary>The card that took the trick, ringed in gold.</summary>
    private void DrawTaker(SpriteBatch batch, ReplayPlayer player, ReplayStep step)
    {
        // At a take, step.Seat is the seat that wins the trick. The places are the cards' centres,
        // so half the scaled size is subtracted, and the ring goes 4 beyond the card on each side,
        // drawn as four bars.
        var at = TableLayout.TablePlaces[ScreenSeat(player, step.Seat)];
        var w = (int)(TableLayout.CardWidth * TrickScale);
        var h = (int)(TableLayout.CardHeight * TrickScale);
        var ring = new Rectangle((int)at.X - w / 2 - 4, (int)at.Y - h / 2 - 4, w + 8, h + 8);
        batch.Draw(_skin.White, new Rectangle(ring.X, ring.Y, ring.Width, 4), Skin.Gold);
        batch.Draw(_skin.White, new Rectangle(ring.X, ring.Bottom - 4, ring.Width, 4), Skin.Gold);
        batch.Draw(_skin.White, new Rectangle(ring.X, ring.Y, 4, ring.Height), Skin.Gold);
        batch.Draw(_skin.White, new Rectangle(ring.Right - 4, ring.Y, 4, ring.Height), Skin.Gold);
    }

    // ---- the corner box: variant, stake, contract, called card ----

    private void DrawInfo(SpriteBatch batch, ReplayPlayer player)
    {
        var step = player.Current;
        var replay = player.Replay;
        var box = new Rectangle(14, 12, 270, 150);
        _renderer.Pill(batch, box, new Color(4, 26, 19, 220), 14);
        _renderer.Pill(batch, new Rectangle(box.X + 10, box.Y + 10, 250, 30), Skin.GoldDark, 12);
        // The enum's value is the index into the names, here and for the stake below, so those
        // arrays must follow the order of their enums.
        _renderer.Text(batch, TableRenderer.VariantNames[(int)replay.Variante], new Vector2(box.X + 135, box.Y + 25), 18, Skin.Cream, bold: true, centre: true);
        _renderer.Pill(batch, new Rectangle(box.X + 10, box.Y + 46, 250, 26), new Color(0x2F, 0x7F, 0xC1), 12);
        _renderer.Text(batch, "Posta " + TableRenderer.StakeNames[(int)replay.Modalita], new Vector2(box.X + 135, box.Y + 59), 16, Color.White, bold: true, centre: true);
        _renderer.Text(batch, "Chiamata", new Vector2(box.X + 14, box.Y + 82), 16, Skin.Muted);
        _renderer.Text(batch, step.Contract > 0 ? step.Contract.ToString(CultureInfo.InvariantCulture) : "—", new Vector2(box.X + 14, box.Y + 100), 30, Skin.Gold, bold: true);
        // Card numbers start at 1, so 0 means that no card has been called yet; its suit is the
        // trump shown beside it.
        if (step.Called > 0)
        {
            _renderer.DrawFace(batch, step.Called, new Vector2(box.X + 240, box.Y + 112), 0.36f, 0, Color.White);
            _renderer.Text(batch, "Briscola", new Vector2(box.X + 96, box.Y + 80), 14, Skin.Muted);
            _renderer.Text(batch, TableRenderer.SuitNames[CardIndex.Suit(step.Called)], new Vector2(box.X + 96, box.Y + 98), 18, Skin.Cream, bold: true);
        }
        else
        {
            _renderer.Text(batch, "Briscola da chiamare", new Vector2(box.X + 96, box.Y + 104), 14, Skin.Muted);
        }
    }

    // ---- seats ----

    private void DrawSeat(SpriteBatch batch, ReplayPlayer player, ReplayStep step, int seat)
    {
        var screen = ScreenSeat(player, seat);
        var at = TableLayout.Seats[screen];
        var half = TableLayout.AvatarSize / 2;
        var info = player.Replay.Seats[seat];
        // The discs go from the largest to the smallest, each covering the middle of the one
        // before: a glow for the seat this step is about, the gold rim, then the dark ground.
        if (step.Seat == seat)
            _renderer.Disc(batch, at, half + 14, Skin.Gold * 0.45f);
        _renderer.Disc(batch, at, half + 3, Skin.Gold);
        _renderer.Disc(batch, at, half, new Color(0x0B, 0x3E, 0x2C));
        // A missing picture falls back to the default avatar; if that is missing too, the dark
        // disc is left empty.
        if ((_pictures.Avatar(info.Avatar) ?? _pictures.Avatar("A-Avatar")) is { } avatar)
            batch.Draw(avatar.Texture, new Rectangle((int)(at.X - half + 4), (int)(at.Y - half + 4), (int)TableLayout.AvatarSize - 8, (int)TableLayout.AvatarSize - 8), avatar.Bounds, Color.White);

        var font = _skin.Fonts.Bold(18);
        var name = info.Nickname.Length > 0 ? info.Nickname : "—";
        // The plate grows with the name but is never narrower than 120: a name 70 wide gets 120,
        // one of 130 gets 158.
        var width = Math.Max(120, (int)font.MeasureString(name).X + 28);
        var plate = new Rectangle((int)at.X - width / 2, (int)(at.Y + half + 4), width, 28);
        _renderer.Pill(batch, plate, screen == 0 ? new Color(0x9C, 0x72, 0x10, 235) : new Color(4, 26, 19, 230), 12);
        _renderer.Text(batch, name, new Vector2(plate.Center.X, plate.Center.Y), 18, Skin.Cream, bold: true, centre: true);
        // && binds tighter than ||, so the points show for every seat once the caller and the card
        // are known, and before that only for a seat that already has some.
        if (step.Caller >= 0 && step.Called > 0 || step.Points[seat] > 0)
        {
            var points = new Rectangle(plate.Center.X - 44, plate.Bottom + 2, 88, 22);
            _renderer.Pill(batch, points, new Color(0, 0, 0, 150), 10);
            _renderer.Text(batch, "Punti " + step.Points[seat].ToString(CultureInfo.InvariantCulture), new Vector2(points.Center.X, points.Center.Y), 15, Skin.Muted, centre: true);
        }
        var role = step.Roles[seat] switch
        {
            TipoGiocatore.Chiamante => "Chiamante",
            TipoGiocatore.SuperChimante => "Solo",
            TipoGiocatore.Compagno => "Compagno",
            _ => null,
        };
        if (role is not null)
        {
            var badge = new Rectangle((int)at.X - 52, (int)(at.Y - half - 26), 104, 24);
            // The colour is picked by comparing the label's own text, so renaming "Compagno" in
            // the switch above means renaming it here too.
            _renderer.Pill(batch, badge, role == "Compagno" ? new Color(0x2F, 0x7F, 0xC1) : Skin.Wine, 11);
            _renderer.Text(batch, role, new Vector2(badge.Center.X, badge.Center.Y), 15, Color.White, bold: true, centre: true);
        }
        if (seat == player.Replay.Dealer)
        {
            var d = at + new Vector2(-half - 4, -half + 10);
            _renderer.Disc(batch, d, 15, Skin.Cream);
            _renderer.Disc(batch, d, 12, Skin.Ink);
            _renderer.Text(batch, "D", d, 16, Skin.Gold, bold: true, centre: true);
        }
        var bid = step.Bids[seat];
        if (bid.Length > 0)
        {
            // The offset depends on the place on screen, not on the seat in the match, so each
            // bubble keeps to the same side of its avatar whoever sits there.
            var bubble = TableLayout.Seats[screen] + screen switch
            {
                0 => new Vector2(-108, 0),
                1 => new Vector2(-96, -64),
                2 => new Vector2(84, 40),
                3 => new Vector2(-100, 86),
                _ => new Vector2(96, -64),
            };
            var w = Math.Max(56, (int)_skin.Fonts.Bold(20).MeasureString(bid).X + 24);
            // Keeps the whole bubble at least 4 inside the screen's sides. The width has to be
            // known first: one of 56 can't have its centre left of 32.
            bubble.X = Math.Clamp(bubble.X, w / 2 + 4, VorlentaGame.VirtualWidth - w / 2 - 4);
            // A pass is recognised by its text, so this must match the word the replay's steps use
            // for it.
            var passo = bid == "Passo";
            _renderer.Pill(batch, new Rectangle((int)bubble.X - w / 2, (int)bubble.Y - 15, w, 30), passo ? new Color(0x6E, 0x76, 0x70) : Skin.Gold, 14);
            _renderer.Text(batch, bid, bubble, 20, passo ? Color.White : Skin.Ink, bold: true, centre: true);
        }
    }

    public void Dispose()
    {
        // Releases the two objects created in the constructor; the skin, the pictures and the
        // sheet were handed in, and their owners look after them.
        _renderer.Dispose();
        _paint.Dispose();
    }
}
