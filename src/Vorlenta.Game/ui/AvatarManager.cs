namespace Vorlenta.Game.Ui;

/// <summary>An avatar view: the picture named by an avatar name, three medal badges and two overlays.</summary>
public sealed class AvatarManager
{
    private readonly IReadOnlyList<string> _collection;

    public AvatarManager(IReadOnlyList<string> collection) => _collection = collection;

    /// <summary>The built-in picture shown, or null for an empty view.</summary>
    public string? avatar { get; private set; }

    public MedagliaManager medagliaOro { get; } = new();

    public MedagliaManager medagliaArgento { get; } = new();

    public MedagliaManager medagliaBronzo { get; } = new();

    public bool inactivePanel { get; set; }

    public bool OpacizzaPanel { get; set; }

    /// <summary>A name without a picture leaves the view empty.</summary>
    public void LoadAvatarFromResource(string? nome) =>
        avatar = nome is not null && _collection.Contains(nome) ? nome : null;
}

/// <summary>One medal badge, shown only when its count is not 0.</summary>
public sealed class MedagliaManager
{
    private int _valore;

    public int Valore
    {
        get => _valore;
        set
        {
            _valore = value;
            valoreText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public string valoreText { get; private set; } = "0";

    public bool Visible => _valore != 0;
}
