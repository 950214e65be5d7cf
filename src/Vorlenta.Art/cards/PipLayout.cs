namespace Vorlenta.Art.Cards;

/// <summary>One emblem on a number card: position (0..1 of the pip area), size (0..1 of its height), angle.</summary>
internal readonly record struct Pip(float U, float V, float Size, float Angle, bool Mirror = false);

/// <summary>
/// Where the emblems of the number cards go. French and German pips and Italian coins and cups stand in columns; batons and swords cross in
/// pairs, with a long upright one through the middle of the odd counts, as the regional decks lay them.
/// </summary>
internal static class PipLayout
{
    public static IReadOnlyList<Pip> For(SuitSystem system, Suit suit, int count) => system switch
    {
        // French pips turn their heads in the lower half, so the card reads the same either way up.
        SuitSystem.French => [.. Upright(0.14f, diagonalThree: false, count).Select(p => p.V > 0.55f ? p with { Angle = 180 } : p)],
        SuitSystem.German => Upright(0.16f, diagonalThree: false, count),
        _ => suit is Suit.Oro or Suit.Coppe ? Upright(suit == Suit.Oro ? 0.175f : 0.2f, suit == Suit.Oro, count) : Crossed(count),
    };

    private static List<Pip> Upright(float s, bool diagonalThree, int count)
    {
        const float l = 0.22f, r = 0.78f;
        return count switch
        {
            2 => [new(0.5f, 0.24f, s * 1.3f, 0), new(0.5f, 0.76f, s * 1.3f, 0)],
            3 => diagonalThree
                ? [new(0.3f, 0.17f, s * 1.15f, 0), new(0.5f, 0.5f, s * 1.15f, 0), new(0.7f, 0.83f, s * 1.15f, 0)]
                : [new(0.5f, 0.17f, s * 1.1f, 0), new(0.5f, 0.5f, s * 1.1f, 0), new(0.5f, 0.83f, s * 1.1f, 0)],
            4 => [new(l, 0.25f, s, 0), new(r, 0.25f, s, 0), new(l, 0.75f, s, 0), new(r, 0.75f, s, 0)],
            5 => [new(l, 0.18f, s, 0), new(r, 0.18f, s, 0), new(0.5f, 0.5f, s, 0), new(l, 0.82f, s, 0), new(r, 0.82f, s, 0)],
            6 => [new(l, 0.16f, s, 0), new(r, 0.16f, s, 0), new(l, 0.5f, s, 0), new(r, 0.5f, s, 0), new(l, 0.84f, s, 0), new(r, 0.84f, s, 0)],
            7 =>
            [
                new(l, 0.11f, s, 0), new(r, 0.11f, s, 0), new(0.5f, 0.305f, s, 0), new(l, 0.5f, s, 0), new(r, 0.5f, s, 0),
                new(l, 0.89f, s, 0), new(r, 0.89f, s, 0),
            ],
            _ => throw new ArgumentOutOfRangeException(nameof(count), count, "number cards hold 2 to 7 emblems"),
        };
    }

    private static List<Pip> Crossed(int count)
    {
        var pips = new List<Pip>();
        void Pair(float v, float size, float angle)
        {
            pips.Add(new(0.5f, v, size, -angle, true));
            pips.Add(new(0.5f, v, size, angle));
        }

        switch (count)
        {
            case 2: Pair(0.5f, 0.8f, 26); break;
            case 3: pips.Add(new(0.5f, 0.5f, 0.9f, 0)); Pair(0.5f, 0.8f, 27); break;
            case 4: Pair(0.255f, 0.47f, 28); Pair(0.745f, 0.47f, 28); break;
            case 5: pips.Add(new(0.5f, 0.5f, 0.96f, 0)); Pair(0.255f, 0.47f, 30); Pair(0.745f, 0.47f, 30); break;
            case 6: Pair(0.17f, 0.32f, 33); Pair(0.5f, 0.32f, 33); Pair(0.83f, 0.32f, 33); break;
            case 7: pips.Add(new(0.5f, 0.5f, 0.98f, 0)); Pair(0.17f, 0.32f, 36); Pair(0.5f, 0.32f, 36); Pair(0.83f, 0.32f, 36); break;
            default: throw new ArgumentOutOfRangeException(nameof(count), count, "number cards hold 2 to 7 emblems");
        }
        return pips;
    }
}
