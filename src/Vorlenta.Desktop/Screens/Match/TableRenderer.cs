/*
 * Draws the card table in two steps per frame. Prepare compares a small snapshot of the match with
 * the one the still layer was painted from and repaints that layer only when they differ; Draw
 * then copies the layer to the current target and paints seats, cards, banners and the optional
 * review over it. The match objects are read from the screen passed in, while card positions
 * arrive as an array indexed by a card's place in the deck. Shapes and text go through a few
 * shared helpers, which need a batch already begun. Positions come mostly from TableLayout, in
 * virtual pixels.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// Draws the table with the sprite batch from what the match controllers hold: felt, seats, hands, the trick,
/// the called card and trump, the trick's points, the blinking line. It decides nothing. What changes only with
/// the match's state (the felt, the table, the corner box, the taken pile) is drawn into a layer of its own when
/// that state changes and copied each frame: a software renderer pays per blended pixel.
/// </summary>
public sealed class TableRenderer : IDisposable
{
    public static readonly string[] SuitNames = ["Oro", "Coppe", "Bastoni", "Spade"];
    public static readonly string[] VariantNames = ["Catania Classic", "Monte Edition", "Briscola Chiamata", "Chiama Due"];
    /// <summary>
    /// Indexed by the integer value of Modalita, as StakeColours is, so the two arrays must keep
    /// the same length and order as that enum.
    /// </summary>
    public static readonly string[] StakeNames = ["Starter", "Medium", "Gambling", "Hazard", "Fight Club", "Pro"];
    private static readonly Color[] StakeColours =
    [
        new(0x3E, 0x9B, 0x5C), new(0x2F, 0x7F, 0xC1), new(0x8E, 0x5B, 0xC7), new(0xD8, 0x7A, 0x1E), new(0xC7, 0x2E, 0x2E), new(0x1F, 0x1F, 0x1F),
    ];
    /// <summary>
    /// Indexed by the zero-based result of CardIndex.Rank, so the order must follow that method's
    /// ranking, not the number printed on the card.
    /// </summary>
    private static readonly string[] RankNames = ["Asso", "Tre", "Re", "Cavallo", "Donna", "Sette", "Sei", "Cinque", "Quattro", "Due"];
    /// <summary>
    /// Built from SuitNames, which must stay declared above: static fields are initialised in
    /// textual order, and SuitNames would still be null here otherwise. Renaming a suit also
    /// changes the icon name looked up.
    /// </summary>
    private static readonly string[] SuitIcons = [.. SuitNames.Select(n => "Suit-" + n)];

    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly CardSheet _sheet;
    private readonly TablePaint _paint;
    private readonly GraphicsDevice _device;
    /// <summary>
    /// Scratch list that DrawCards clears and refills on each call, so that sorting the cards needs
    /// no new list per frame. Its contents mean nothing between calls.
    /// </summary>
    private readonly List<Carta> _order = new(CardIndex.Count);
    /// <summary>
    /// One cached label per screen seat, holding the points string it was built from beside the
    /// finished text.
    /// </summary>
    private readonly (string? Points, string Text)[] _pointsLabels = new (string?, string)[Game.Match.ListPlayer.Posti];
    /// <summary>
    /// Created on the first Prepare and kept for the renderer's life; null means that nothing has
    /// been painted yet, and Draw then skips the copy.
    /// </summary>
    private RenderTarget2D? _layer;
    private LayerState _layerState;

    public TableRenderer(GraphicsDevice device, Skin skin, Pictures pictures, CardSheet sheet)
    {
        _device = device;
        _skin = skin;
        _pictures = pictures;
        _sheet = sheet;
        // The paint textures are made here and so belong to this object, which disposes them. The
        // skin, pictures, sheet and device are only borrowed.
        _paint = new TablePaint(device);
    }

    /// <summary>
    /// Takes the one-based card number. Zero stands for the card's back elsewhere in this class and
    /// has no name.
    /// </summary>
    public static string CardName(int indexCard) =>
        $"{RankNames[CardIndex.Rank(indexCard)]} di {SuitNames[CardIndex.Suit(indexCard)]}";

    /// <summary>What the still layer shows; it is drawn again when this changes.</summary>
    private readonly record struct LayerState(int Variante, int Modalita, int Chiamata, int Called, bool Sheet, bool Icon, bool Pile);

    /// <summary>
    /// Collects what the still layer depends on. The last three flags turn true when the card
    /// sheet, the suit icon or a finished trick becomes available, which forces a repaint even
    /// though the contract has not changed. Without a caller the bid is recorded as -1, because the
    /// box then shows a dash whatever the current bid is.
    /// </summary>
    private LayerState StateOf(MatchScreen screen)
    {
        var settings = screen.Context.BriscolaManager;
        var match = screen.Context.MatchManager;
        var called = match.IndiceCartaChiamata;
        return new LayerState((int)settings.Variante, (int)settings.Modalita, match.IdChiamante >= 0 ? match.ChiamataAttuale : -1, called,
            _sheet.Texture is not null, called >= 0 && SuitIcon(called) is not null, LastTrick(screen) is not null);
    }

    /// <summary>
    /// The called card is kept as a zero-based index with a negative value for none, while
    /// CardIndex works on one-based numbers, hence the added 1. Callers check that it is not
    /// negative first.
    /// </summary>
    private TextureRegion? SuitIcon(int called) => _pictures.Icon(SuitIcons[CardIndex.Suit(called + 1)], 64);

    /// <summary>Draws the still layer again if the state it shows changed; call it before the frame's target is set.</summary>
    public void Prepare(SpriteBatch batch, MatchScreen screen)
    {
        var state = StateOf(screen);
        // The record struct compares field by field, so an unchanged match costs one comparison
        // here and no drawing.
        if (_layer is not null && state == _layerState)
            return;
        // The contents must be preserved because the layer is painted once and then read over many
        // frames, with other targets bound in between.
        _layer ??= new RenderTarget2D(_device, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_layer);
        _device.Clear(Skin.FeltDark);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        batch.Draw(_skin.Background.Texture, new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), Color.White);
        batch.Draw(_paint.Table, new Vector2(TableLayout.Centre.X - TablePaint.TableWidth / 2f, TableLayout.Centre.Y - TablePaint.TableHeight / 2f + 6), Color.White);
        DrawInfo(batch, screen);
        // No card comes near the pile, so it can sit under them.
        DrawTakenPile(batch, screen);
        batch.End();
        // This unbinds whatever target is current and does not restore an earlier one, which is
        // why the frame's own target has to be set after Prepare.
        _device.SetRenderTarget(null);
        // Stored only after the painting is done, so if an exception interrupts it the old state
        // stays and the next call tries again.
        _layerState = state;
    }

    /// <summary>The frame: the still layer copied as it is, then everything that moves in one batch.</summary>
    public void Draw(SpriteBatch batch, MatchScreen screen, CardMotion[] motions, Carta? hovered, int? review, double now)
    {
        var context = screen.Context;
        if (_layer is not null)
        {
            // The layer is copied pixel for pixel, so neither blending nor filtering is wanted.
            // This needs a batch of its own, as blend and sampler states are fixed at Begin and
            // one batch must end before the next begins.
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            batch.Draw(_layer, Vector2.Zero, Color.White);
            batch.End();
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var players = screen.ListPlayer.Players;
        PlayerManager? local = null;
        foreach (var player in players)
        {
            DrawSeat(batch, screen, player, now);
            if (player.IsLocal)
                local = player;
        }
        // Within this batch the later draw covers the earlier one: seats lie lowest, then the
        // other hands, the cards, the banners and finally the review.
        DrawOtherHands(batch, screen, motions);
        DrawCards(batch, screen, local, motions, hovered);

        var mano = screen.Mano;
        if (mano.PuntiManoVisible)
        {
            // The floor of 0.05 keeps the text from being drawn at zero or negative scale when its
            // animation starts. Using half the measured size as origin makes it grow from its
            // middle, not from a corner.
            var scale = Math.Max(0.05f, mano.PuntiManoScale);
            var font = _skin.Fonts.Bold(48);
            var text = "+" + mano.puntiMano;
            var size = font.MeasureString(text);
            font.DrawText(batch, text, TableLayout.Centre + new Vector2(3, 3), new Color(0, 0, 0, 160), 0, size / 2, new Vector2(scale));
            font.DrawText(batch, text, TableLayout.Centre, Skin.Gold, 0, size / 2, new Vector2(scale));
        }
        // Having the turn is not enough: the prompt waits until at least one card can be clicked,
        // so it stays hidden while the hand is locked.
        if (local is { IsMyturn: true } && AnyClickable(local.MyCards))
            Banner(batch, "Tocca a te", new Vector2(TableLayout.HandCentreX, 512), 20, Skin.Gold);
        // Doubling the time and testing for an even whole number alternates the line each half
        // unit of now: 3.2 gives 6 and shows it, 3.6 gives 7 and hides it.
        if (screen.BlinkVisible && (int)(now * 2) % 2 == 0)
            Banner(batch, screen.BlinkText, new Vector2(640, 486), 26, Skin.Gold);
        // Waiting for players takes precedence over the preparing message, so the two centre
        // banners are not drawn together. The second one also needs every hand to be empty, which
        // holds for an empty player list too.
        if (screen.WaitCursorVisible)
            Banner(batch, "In attesa dei giocatori…", TableLayout.Centre, 26, Skin.Cream);
        else if (context.MatchManager is { PartitaIniziata: false } && !screen.FinePartita.Visible && players.All(p => p.MyCards.Count == 0))
            Banner(batch, "Si prepara la partita…", TableLayout.Centre, 24, Skin.Muted);

        // The review comes last because it dims the whole table beneath it.
        if (review is { } trick)
            DrawReview(batch, screen, trick);
        batch.End();
    }

    private static bool AnyClickable(List<Carta> cards)
    {
        foreach (var c in cards)
            if (c.Clickable)
                return true;
        return false;
    }

    // ---- the corner box: variant, stake, contract, called card and trump ----

    private void DrawInfo(SpriteBatch batch, MatchScreen screen)
    {
        // This box is painted into the still layer, so any match value newly read here must also
        // be added to LayerState and StateOf, or the box will keep showing the old value.
        var context = screen.Context;
        var settings = context.BriscolaManager;
        var match = context.MatchManager;
        var box = new Rectangle(14, 12, 270, 150);
        Pill(batch, box, new Color(4, 26, 19, 220), 14);
        // The enum values index the name and colour arrays directly, so a new variant or stake
        // needs an entry there or this throws.
        var variante = (int)settings.Variante;
        var modalita = (int)settings.Modalita;
        Pill(batch, new Rectangle(box.X + 10, box.Y + 10, 250, 30), new Color(0x9C, 0x72, 0x10), 12);
        Text(batch, VariantNames[variante], new Vector2(box.X + 135, box.Y + 25), 18, Skin.Cream, bold: true, centre: true, id: "variante");
        Pill(batch, new Rectangle(box.X + 10, box.Y + 46, 250, 26), StakeColours[modalita], 12);
        Text(batch, "Posta " + StakeNames[modalita], new Vector2(box.X + 135, box.Y + 59), 16, Color.White, bold: true, centre: true);

        var contract = match.IdChiamante >= 0 ? match.ChiamataAttuale.ToString(System.Globalization.CultureInfo.InvariantCulture) : "—";
        Text(batch, "Chiamata", new Vector2(box.X + 14, box.Y + 82), 16, Skin.Muted);
        Text(batch, contract, new Vector2(box.X + 14, box.Y + 100), 30, Skin.Gold, bold: true);
        var called = match.IndiceCartaChiamata;
        if (called >= 0)
        {
            // Adding 1 turns the zero-based called index into a picture number; without it the
            // first card would show as a back.
            DrawFace(batch, called + 1, new Vector2(box.X + 240, box.Y + 112), 0.36f, 0, Color.White);
            var suit = CardIndex.Suit(called + 1);
            if (SuitIcon(called) is { } icon)
                batch.Draw(icon.Texture, new Rectangle(box.X + 96, box.Y + 90, 30, 30), icon.Bounds, Color.White);
            Text(batch, "Briscola", new Vector2(box.X + 96, box.Y + 82 - 2), 14, Skin.Muted);
            Text(batch, SuitNames[suit], new Vector2(box.X + 130, box.Y + 96), 18, Skin.Cream, bold: true);
        }
        else
        {
            Text(batch, "Briscola da chiamare", new Vector2(box.X + 96, box.Y + 104), 14, Skin.Muted);
        }
    }

    // ---- seats ----

    private void DrawSeat(SpriteBatch batch, MatchScreen screen, PlayerManager player, double now)
    {
        var slot = player.SlotPlayer;
        var seat = slot.ScreenSeat;
        var at = TableLayout.Seats[seat];
        var half = TableLayout.AvatarSize / 2;
        var turn = slot.turnManager;

        if (turn.GeraVisible)
        {
            // Whose turn it is, readable across the table: a pulsing halo and the time left around the avatar.
            var pulse = 0.75f + 0.25f * MathF.Sin((float)now * 5);
            // The pulse swings between 0.5 and 1, so the halo's strength moves between 0.175 and
            // 0.35 of the full colour.
            Disc(batch, at, half + 16, new Color(0xE8, 0xB2, 0x1E) * (0.35f * pulse));
            // A visible fill is taken as it is, even at zero. A hidden one counts only when
            // positive and otherwise becomes 1, so a turn without a running timer shows a full
            // ring.
            var fill = turn.FillVisible ? turn.Fill : turn.Fill > 0 ? turn.Fill : 1;
            DrawTimer(batch, at, half + 9, fill);
        }
        // The larger disc goes first and the one after it covers all but its outer 3 pixels, which
        // remain as the rim: gold, or grey for an inactive player.
        Disc(batch, at, half + 3, slot.InattivoVisible ? new Color(0x55, 0x55, 0x55) : Skin.Gold);
        Disc(batch, at, half, new Color(0x0B, 0x3E, 0x2C));
        // Falls back to the default avatar when the player's picture is not available. If that is
        // missing as well, the plain green disc stays visible.
        var avatar = _pictures.Avatar(slot.Avatar) ?? _pictures.Avatar("A-Avatar");
        var tint = slot.InattivoVisible ? new Color(90, 90, 90) : Color.White;
        if (avatar is not null)
            batch.Draw(avatar.Texture, new Rectangle((int)(at.X - half + 4), (int)(at.Y - half + 4), (int)TableLayout.AvatarSize - 8, (int)TableLayout.AvatarSize - 8), avatar.Bounds, tint);
        if (slot.InattivoVisible)
        {
            Disc(batch, at, half, new Color(0, 0, 0, 120));
            Banner(batch, "Disconnesso", at + new Vector2(0, 4), 15, Skin.Cream);
        }

        // Name plate, with the points taken where the stake level shows them.
        var name = slot.NomeText.Length > 0 ? slot.NomeText : "—";
        var nameFont = _skin.Fonts.Bold(18);
        // The plate grows with the name, leaving 14 pixels at either side, but does not shrink
        // below 120, so short names still get a full plate.
        var width = Math.Max(120, (int)nameFont.MeasureString(name).X + 28);
        var plate = new Rectangle((int)at.X - width / 2, (int)(at.Y + half + 4), width, 28);
        Pill(batch, plate, player.IsLocal ? new Color(0x9C, 0x72, 0x10, 235) : new Color(4, 26, 19, 230), 12);
        Text(batch, name, new Vector2(plate.Center.X, plate.Center.Y), 18, Skin.Cream, bold: true, centre: true);
        // Points appear only once the match has started and a caller is known, so none show during
        // the auction.
        if (slot.PuntiPresiVisible && screen.Context.MatchManager.PartitaIniziata && screen.Context.MatchManager.IdChiamante >= 0)
        {
            var points = new Rectangle(plate.Center.X - 44, plate.Bottom + 2, 88, 22);
            Pill(batch, points, new Color(0, 0, 0, 150), 10);
            Text(batch, PointsLabel(seat, slot.PuntiPresiText), new Vector2(points.Center.X, points.Center.Y), 15, Skin.Muted, centre: true);
        }

        // Role badge once known.
        var role = player.IsChiamante() && screen.Context.MatchManager.IdChiamante >= 0
            ? (player.TipoGiocatore == TipoGiocatore.SuperChimante ? "Solo" : "Chiamante")
            : slot.CompagnoVisible ? "Compagno" : null;
        if (role is not null)
        {
            // The badge's colour is chosen by comparing the label text, so a change to the word
            // for the partner must be made in both places.
            var badge = new Rectangle((int)at.X - 52, (int)(at.Y - half - 26), 104, 24);
            Pill(batch, badge, role == "Compagno" ? new Color(0x2F, 0x7F, 0xC1) : Skin.Wine, 11);
            Text(batch, role, new Vector2(badge.Center.X, badge.Center.Y), 15, Color.White, bold: true, centre: true);
        }

        // Dealer marker.
        if (screen.DealerManager.DealerMarkerVisible && screen.DealerManager.DealerMarkerSeat == seat)
        {
            var d = at + new Vector2(-half - 4, -half + 10);
            Disc(batch, d, 15, Skin.Cream);
            Disc(batch, d, 12, new Color(0x2A, 0x21, 0x18));
            Text(batch, "D", d, 16, Skin.Gold, bold: true, centre: true);
        }

        // The bid of the auction, or the pass.
        var bid = slot.puntichiamatiManager;
        var bubbleAt = BubbleFor(seat);
        // A pass wins over a bid: a player who bid earlier and then passed shows only the pass.
        if (slot.passoManager.Value)
            Bubble(batch, bubbleAt, "Passo", new Color(0x6E, 0x76, 0x70), Color.White);
        else if (bid.BackgroundVisible && bid.Etichetta.Length > 0)
            Bubble(batch, bubbleAt, bid.Etichetta, ToColor(bid.Colore), Skin.Ink);
        // The called card is drawn once, in the table's information; the caller's seat carries its badge.
    }

    /// <summary>"Punti n" for a seat, built again only when its points change.</summary>
    private string PointsLabel(int seat, string points)
    {
        ref var label = ref _pointsLabels[seat];
        // Compares the string object, not its characters. That is cheap for a per-frame call, and
        // a new object with equal text merely causes one harmless rebuild.
        if (!ReferenceEquals(label.Points, points))
            label = (points, "Punti " + points);
        return label.Text;
    }

    /// <summary>
    /// The offsets start from the avatar's centre, so moving a seat moves its bubble along. For
    /// seat 1 the bubble is centred at 1178 - 96 = 1082 and 372 - 64 = 308.
    /// </summary>
    private static Vector2 BubbleFor(int seat) => TableLayout.Seats[seat] + seat switch
    {
        0 => new Vector2(-108, 0),
        1 => new Vector2(-96, -64),
        2 => new Vector2(84, 40),
        // Below the table's information, which holds the top left corner.
        3 => new Vector2(-100, 86),
        _ => new Vector2(96, -64),
    };

    private void DrawTimer(SpriteBatch batch, Vector2 at, float radius, float fill)
    {
        const int dots = 40;
        // Rounding up keeps one dot lit until the time is wholly gone: a fill of 0.5 lights 20
        // dots, 0.01 lights one and 0 lights none.
        var lit = (int)MathF.Ceiling(fill * dots);
        for (var i = 0; i < dots; i++)
        {
            // Starts at the top and runs clockwise, since y grows downwards. The lit dots are the
            // first ones, so the ring empties from its far end back towards the top.
            var angle = -MathHelper.PiOver2 + i * MathHelper.TwoPi / dots;
            var p = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            // At a quarter of the time or less, which is ten dots, the remaining ones turn red.
            var colour = i < lit ? (fill > 0.25f ? Skin.Gold : Skin.ErrorRed) : new Color(0, 0, 0, 110);
            Disc(batch, p, 3.4f, colour);
        }
    }

    // ---- cards ----

    private void DrawOtherHands(SpriteBatch batch, MatchScreen screen, CardMotion[] motions)
    {
        foreach (var player in screen.ListPlayer.Players)
        {
            if (player.IsLocal)
                continue;
            // Counts only cards resting in the hand. Played cards and cards still moving are left
            // out, so during the deal the fan grows as cards land.
            var held = 0;
            foreach (var c in player.MyCards)
                if (!c.buttata && !motions[c.IndicePosizioneMazzo].Moving)
                    held++;
            if (held == 0)
                continue;
            var at = TableLayout.HandsOfOthers[player.SlotPlayer.ScreenSeat];
            for (var i = 0; i < held; i++)
            {
                // Spreads the backs evenly about the middle one. With five cards the first has i -
                // 2 = -2, so it is turned by -14 degrees, moved 14 pixels left and dropped by 3,
                // while the third stays upright in the centre.
                var angle = (i - (held - 1) / 2f) * 7;
                var offset = new Vector2((i - (held - 1) / 2f) * 7, Math.Abs(i - (held - 1) / 2f) * 1.5f);
                DrawBack(batch, at + offset, 0.42f, angle);
            }
        }
    }

    /// <summary>
    /// Puts cards bound for a hand slot after the rest, so they are painted on top. Hand cards go
    /// by slot, left below right, and others by ZOrder. List.Sort is not stable, so cards that tie
    /// in ZOrder may come out in either order.
    /// </summary>
    private static readonly Comparison<Carta> DrawingOrder = (a, b) =>
    {
        var ha = a.Target.Kind == CardPlaceKind.HandSlot ? 1 : 0;
        var hb = b.Target.Kind == CardPlaceKind.HandSlot ? 1 : 0;
        if (ha != hb)
            return ha - hb;
        return ha == 1 ? a.Target.Index.CompareTo(b.Target.Index) : a.ZOrder.CompareTo(b.ZOrder);
    };

    private void DrawCards(SpriteBatch batch, MatchScreen screen, PlayerManager? local, CardMotion[] motions, Carta? hovered)
    {
        var carte = screen.Mazzo.carte;
        // The hand counts as enabled only at full panel opacity; while the panel is fading it
        // stays dimmed and gets no highlight.
        var handEnabled = screen.MyCardManager.MyCarPanelOpacity >= 1;
        var order = _order;
        order.Clear();
        foreach (var carta in carte)
            if (motions[carta.IndicePosizioneMazzo].Shown)
                order.Add(carta);
        order.Sort(DrawingOrder);
        foreach (var carta in order)
        {
            var motion = motions[carta.IndicePosizioneMazzo];
            // Being bound for a hand slot is not sufficient: the card must also be among the local
            // player's cards before it gets tint, lift or highlight.
            var inHand = local is not null && carta.Target.Kind == CardPlaceKind.HandSlot && local.MyCards.Contains(carta);
            var lift = inHand && carta == hovered && carta.Clickable ? 18f : 0;
            // A hand that cannot play is dimmed; in one's turn only the cards the rules block are.
            var tint = !inHand ? Color.White
                : !handEnabled ? new Color(205, 205, 205)
                : carta.Clickable ? Color.White : new Color(120, 120, 120);
            var at = motion.Position - new Vector2(0, lift);
            // Drawn before the face and 3 pixels larger on each side, so only a gold edge shows
            // around a playable card. It receives the same lift as the card, so the two stay
            // aligned.
            if (inHand && carta.Clickable && handEnabled)
                Pill(batch, motion.Bounds(lift).Inflated(3), new Color(0xE8, 0xB2, 0x1E, 200), 10);
            // A resting pile would stack forty shadows into a black blot: only its cards in flight cast one.
            var shadow = motion.Moving || carta.Target.Kind != CardPlaceKind.Seat;
            // Picture 0 is the back, so a hidden card's number never reaches the drawing code.
            DrawFace(batch, carta.FaceShown ? carta.indexCard : 0, at, motion.Scale, motion.Rotation, tint, shadow);
        }
    }

    private void DrawTakenPile(SpriteBatch batch, MatchScreen screen)
    {
        if (LastTrick(screen) is null)
            return;
        var pile = TableLayout.TakenPile;
        Pill(batch, pile, new Color(4, 26, 19, 200), 12);
        // Three backs, 8 pixels apart and turned by -8, 0 and 8 degrees, suggest a pile whatever
        // the real number of tricks taken.
        for (var i = 0; i < 3; i++)
            DrawBack(batch, new Vector2(pile.Center.X - 8 + i * 8, pile.Y + 48), 0.38f, -8 + i * 8);
        Text(batch, "Ultima presa", new Vector2(pile.Center.X, pile.Bottom - 16), 15, Skin.Cream, bold: true, centre: true);
    }

    /// <summary>The number of the last trick taken, or null before the first take.</summary>
    public static int? LastTrick(MatchScreen screen)
    {
        var mano = screen.Mano;
        // Trick numbers are zero-based, so with NumeroMano at 3 the last one is 2. The minimum
        // keeps the index within the match's number of tricks if the counter runs past the end.
        var last = Math.Min(mano.NumeroMano, mano.NumeroDiMani) - 1;
        // The range check must come first, as before the first trick the index is -1. A trick that
        // does not hold one card per seat also yields null, so a returned number always refers to
        // a full trick.
        return last >= 0 && mano.handCard[last].Count == Game.Match.ListPlayer.Posti ? last : null;
    }

    private void DrawReview(SpriteBatch batch, MatchScreen screen, int trick)
    {
        batch.Draw(_skin.White, new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), new Color(0, 0, 0, 150));
        var cards = screen.Mano.handCard[trick];
        var called = screen.Context.MatchManager.IndiceCartaChiamata;
        // The winner is a position within the trick's card list, not a player number; the player
        // is reached through that card's IdPlayer. The list therefore has to stay in the order it
        // was recorded.
        var winner = TrickRules.Winner(cards.ConvertAll(c => c.indexCard).ToArray(), called);
        var box = new Rectangle(240, 180, 800, 330);
        Pill(batch, box, new Color(6, 34, 25, 240), 16);
        Text(batch, $"Ultima presa — mano {trick + 1}", new Vector2(box.Center.X, box.Y + 26), 24, Skin.Gold, bold: true, centre: true);
        var points = cards.Sum(c => c.Punti());
        for (var i = 0; i < cards.Count; i++)
        {
            var carta = cards[i];
            // Five cards are centred at x 340, 490, 640, 790 and 940, symmetrical about the box's
            // middle at 640. The spacing suits five seats only.
            var at = new Vector2(box.X + 100 + i * 150, box.Y + 160);
            if (i == winner)
                Pill(batch, new Rectangle((int)at.X - 58, (int)at.Y - 90, 116, 180), Skin.Gold, 12);
            DrawFace(batch, carta.indexCard, at, 0.95f, 0, Color.White);
            var who = screen.ListPlayer.Players[carta.IdPlayer].SlotPlayer.NomeText;
            Text(batch, who, new Vector2(at.X, at.Y + 104), 16, i == winner ? Skin.Gold : Skin.Cream, bold: i == winner, centre: true);
        }
        var taker = screen.ListPlayer.Players[cards[winner].IdPlayer].SlotPlayer.NomeText;
        Text(batch, $"Presa da {taker}: {points} punti", new Vector2(box.Center.X, box.Bottom - 22), 20, Skin.Cream, centre: true);
    }

    public void DrawFace(SpriteBatch batch, int picture, Vector2 centre, float scale, float degrees, Color tint, bool shadow = true)
    {
        // Target size on the table. The sheet's cell is scaled to it below, so the sheet's
        // resolution can change without changing the size of the cards.
        var w = TableLayout.CardWidth * scale;
        var h = TableLayout.CardHeight * scale;
        var rotation = MathHelper.ToRadians(degrees);
        if (shadow)
            batch.Draw(_paint.Shadow, centre + new Vector2(2, 4) * scale, null, Color.White, rotation, new Vector2(70, 103),
            new Vector2(w / 110f, h / 176f), SpriteEffects.None, 0);
        if (_sheet.Texture is { } sheet)
        {
            var cell = CardSheet.Cell(picture);
            batch.Draw(sheet, centre, cell, tint, rotation, new Vector2(cell.Width / 2f, cell.Height / 2f),
                new Vector2(w / cell.Width, h / cell.Height), SpriteEffects.None, 0);
            return;
        }
        // While the design is still being painted: a plain card that names itself.
        batch.Draw(_skin.White, centre, null, picture == 0 ? new Color(0x8E, 0x1B, 0x1B) : Skin.Cream.MultiplyBy(tint), rotation,
            new Vector2(0.5f), new Vector2(w, h), SpriteEffects.None, 0);
        // Text cannot be rotated by the helper, so a turned card stays blank until it is within
        // one degree of upright. The back is never labelled. Font sizes stop shrinking at 10.
        if (picture > 0 && Math.Abs(degrees) < 1)
        {
            var rank = CardIndex.Rank(picture);
            Text(batch, RankNames[rank], centre - new Vector2(0, 12 * scale), (int)Math.Max(10, 18 * scale), Skin.Ink, bold: true, centre: true);
            Text(batch, SuitNames[CardIndex.Suit(picture)], centre + new Vector2(0, 14 * scale), (int)Math.Max(10, 16 * scale), Skin.Wine, centre: true);
        }
    }

    private void DrawBack(SpriteBatch batch, Vector2 centre, float scale, float degrees) => DrawFace(batch, 0, centre, scale, degrees, Color.White);

    // ---- drawing helpers ----

    public void Disc(SpriteBatch batch, Vector2 centre, float radius, Color colour) =>
        batch.Draw(_paint.Disc, centre, null, colour, 0, new Vector2(64), radius / 64f, SpriteEffects.None, 0);

    /// <summary>A rounded rectangle made of a cross and four quarter discs.</summary>
    public void Pill(SpriteBatch batch, Rectangle r, Color colour, int radius)
    {
        // Limits the corners to half the shorter side, so the strips below never get a negative
        // size: a height of 24 with a radius of 14 gives 12.
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        // The strips and the corners meet without overlapping. This matters for translucent
        // colours, as a pixel covered twice would come out darker or denser. A 270 by 150 box with
        // radius 14 gets a middle strip 242 wide and two sides 14 by 122.
        batch.Draw(_skin.White, new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), colour);
        batch.Draw(_skin.White, new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), colour);
        batch.Draw(_skin.White, new Rectangle(r.Right - radius, r.Y + radius, radius, r.Height - 2 * radius), colour);
        var d = radius * 2;
        Quarter(batch, new Rectangle(r.X, r.Y, d, d), new Rectangle(0, 0, 64, 64), colour, radius);
        Quarter(batch, new Rectangle(r.Right - d, r.Y, d, d), new Rectangle(64, 0, 64, 64), colour, radius);
        Quarter(batch, new Rectangle(r.X, r.Bottom - d, d, d), new Rectangle(0, 64, 64, 64), colour, radius);
        Quarter(batch, new Rectangle(r.Right - d, r.Bottom - d, d, d), new Rectangle(64, 64, 64, 64), colour, radius);
    }

    private void Quarter(SpriteBatch batch, Rectangle square, Rectangle source, Color colour, int radius)
    {
        // The source's position in the disc texture tells which corner is meant. For the top right
        // one the source starts at 64, 0, so the target moves right by one radius and ends flush
        // with the rectangle's edge.
        var dest = new Rectangle(source.X == 0 ? square.X : square.X + radius, source.Y == 0 ? square.Y : square.Y + radius, radius, radius);
        batch.Draw(_paint.Disc, dest, source, colour);
    }

    private void Bubble(SpriteBatch batch, Vector2 at, string text, Color fill, Color ink)
    {
        var font = _skin.Fonts.Bold(20);
        var w = Math.Max(56, (int)font.MeasureString(text).X + 24);
        // A long bid beside a seat at the screen's edge stays on the screen.
        at.X = Math.Clamp(at.X, w / 2 + 4, VorlentaGame.VirtualWidth - w / 2 - 4);
        // The shadow goes first, 2 pixels right and 3 down, so that the bubble leaves only its
        // edge visible.
        Pill(batch, new Rectangle((int)at.X - w / 2 + 2, (int)at.Y - 15 + 3, w, 30), new Color(0, 0, 0, 120), 14);
        Pill(batch, new Rectangle((int)at.X - w / 2, (int)at.Y - 15, w, 30), fill, 14);
        Text(batch, text, at, 20, ink, bold: true, centre: true);
    }

    public void Banner(SpriteBatch batch, string text, Vector2 at, int size, Color colour)
    {
        // Most banners are one line, drawn every frame: they split nothing.
        var lines = text.Contains('\n') ? text.Split('\n') : [text];
        var font = _skin.Fonts.Bold(size);
        var widest = 0f;
        foreach (var line in lines)
            widest = Math.Max(widest, font.MeasureString(line.Trim()).X);
        // Leaves 20 pixels at either side of the widest line.
        var w = (int)widest + 40;
        // A line takes the font size plus 8, with 8 more above and below the block: one line at
        // size 26 gives 50, two give 84. The text loop below relies on the same figures to centre
        // its lines.
        var h = lines.Length * (size + 8) + 16;
        Pill(batch, new Rectangle((int)at.X - w / 2, (int)at.Y - h / 2, w, h), new Color(4, 26, 19, 220), 14);
        for (var i = 0; i < lines.Length; i++)
            Text(batch, lines[i].Trim(), new Vector2(at.X, at.Y - h / 2f + 8 + (size + 8) * (i + 0.5f)), size, colour, bold: true, centre: true);
    }

    /// <summary>
    /// The position means the top left corner normally, but the middle of the text when centre is
    /// set. Centred text is rounded to whole pixels to keep it sharp.
    /// </summary>
    public void Text(SpriteBatch batch, string text, Vector2 at, int size, Color colour, bool bold = false, bool centre = false, string? id = null)
    {
        var font = bold ? _skin.Fonts.Bold(size) : _skin.Fonts.Regular(size);
        if (!centre)
        {
            font.DrawText(batch, text, at, colour);
            return;
        }
        var measure = font.MeasureString(text);
        // The vertical shift depends on the font size, not on the measured height, so labels of
        // one size share a line whichever letters they contain. At size 20 the text starts 12.4
        // pixels above the given point, before rounding.
        font.DrawText(batch, text, new Vector2(MathF.Round(at.X - measure.X / 2), MathF.Round(at.Y - size * 0.62f)), colour);
    }

    public static Color ToColor(Colore c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _paint.Dispose();
        // The layer is still null if Prepare never painted.
        _layer?.Dispose();
    }
}

/// <summary>
/// Small value helpers for the renderer: one tints a colour, the other returns an enlarged
/// rectangle.
/// </summary>
internal static class ColorExtensions
{
    /// <summary>
    /// Multiplies channel by channel in integers, scaled so that 255 leaves a channel unchanged:
    /// 200 with a tint of 120 gives 94. Alpha is taken from the first colour alone, so a tint
    /// cannot make a card translucent.
    /// </summary>
    public static Color MultiplyBy(this Color a, Color b) => new(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A);

    /// <summary>
    /// Rectangle is a struct, so this changes a copy and leaves the caller's value alone. Both
    /// sides grow: by 3 makes it 6 wider and 6 taller about the same centre.
    /// </summary>
    public static Rectangle Inflated(this Rectangle r, int by)
    {
        r.Inflate(by, by);
        return r;
    }
}
