using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Match;

/// <summary>A seat's bid display.</summary>
public sealed class PuntiChiamatiManager
{
    public static readonly Colore Giallo = new(1, 1, 0);
    public static readonly Colore Verde = new(0, 1, 0);
    public static readonly Colore Azzurro = new(0, 0.6f, 1);

    private readonly ClientContext _context;
    private int _value;
    private int _indiceCartaChiamaDue = -1;

    internal PuntiChiamatiManager(ClientContext context) => _context = context;

    /// <summary>The seat's latest bid, 0 when none.</summary>
    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            // In chiama-due a rank bid carries the table's minimum; only points above it are shown, over the rank.
            var soglia = _context.BriscolaManager.Variante == BriscolaConstant.VarianteGioco.ChiamaDue
                ? _context.MatchManager.StartChiamta + 1
                : _context.MatchManager.StartChiamta;
            if (value > soglia)
            {
                Testo = value.ToString(CultureInfo.InvariantCulture);
                BackgroundVisible = true;
                Colore = ColoreDi(value);
                _context.PlaySound(SoundClip.Puntata);
            }
            else
            {
                Testo = "";
            }
            Etichetta = Componi();
        }
    }

    /// <summary>The rank named in the chiama-due auction, −1 when none; a named rank shows the display's background.</summary>
    public int IndiceCartaChiamaDue
    {
        get => _indiceCartaChiamaDue;
        set
        {
            _indiceCartaChiamaDue = value;
            if (value >= 0)
                BackgroundVisible = true;
            Etichetta = Componi();
        }
    }

    /// <summary>The named rank by its name, empty when none.</summary>
    public string CartaChiamaDueText => IndiceCartaChiamaDue >= 0 ? ((BriscolaConstant.CardChiamaDue)IndiceCartaChiamaDue).ToString() : "";

    public string Testo { get; private set; } = "";

    /// <summary>What the seat shows of its bid: the points, or in chiama-due the named rank and any points on it.</summary>
    public string Etichetta { get; private set; } = "";

    public Colore Colore { get; private set; } = Colore.Bianco;

    public bool BackgroundVisible { get; private set; }

    public void Hide() => BackgroundVisible = false;

    private string Componi() => CartaChiamaDueText.Length == 0 ? Testo : Testo.Length == 0 ? CartaChiamaDueText : CartaChiamaDueText + " " + Testo;

    public static Colore ColoreDi(int punti) => punti switch
    {
        118 => Azzurro,
        >= 101 => Verde,
        >= 91 => Giallo,
        _ => Colore.Bianco,
    };
}
