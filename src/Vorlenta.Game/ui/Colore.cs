namespace Vorlenta.Game.Ui;

/// <summary>A colour with components 0..1, as the views draw it.</summary>
public readonly record struct Colore(float R, float G, float B)
{
    public static Colore Bianco { get; } = new(1, 1, 1);
}
