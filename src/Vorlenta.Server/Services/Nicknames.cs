using System.Text;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// One nickname per player. Names are compared as people read them, without case or accents ("Alfa", "alfa" and
/// "Àlfa" are one name), and only the account that holds a name may carry it.
/// </summary>
public sealed class Nicknames(UnitOfWork uow, ILogger<Nicknames> log)
{
    public const string MessaggioInUso = "Nickname già in uso";
    public const string MessaggioMarcaComputer = "Il segno «(CPU)» è dei giocatori computer: scegli un altro nickname.";

    /// <summary>What computer players' names end with; a person's name may not, so the mark can be trusted.</summary>
    public const string MarcaComputer = "(CPU)";

    private const int BackfillBatch = 500;

    /// <summary>
    /// The name as it is compared: lower case, accents and ligatures spelt out, blanks at either end dropped and
    /// runs of blanks taken as one. A nickname has no character above code 256, so the Latin-1 letters are all there is
    /// to fold (the runtime runs without culture data, so a table does it rather than the Unicode decomposition).
    /// </summary>
    public static string Key(string name)
    {
        var key = new StringBuilder(name.Length);
        var blank = false;
        foreach (var c in name.Trim())
        {
            if (char.IsWhiteSpace(c))
            {
                blank = true;
                continue;
            }
            if (blank && key.Length > 0)
                key.Append(' ');
            blank = false;
            key.Append(Fold(char.ToLowerInvariant(c)));
        }
        return key.ToString();
    }

    private static string Fold(char c) => c switch
    {
        'à' or 'á' or 'â' or 'ã' or 'ä' or 'å' or 'ā' or 'ª' => "a",
        'æ' => "ae",
        'ç' => "c",
        'è' or 'é' or 'ê' or 'ë' => "e",
        'ì' or 'í' or 'î' or 'ï' => "i",
        'ð' => "d",
        'ñ' => "n",
        'ò' or 'ó' or 'ô' or 'õ' or 'ö' or 'ø' or 'º' => "o",
        'ù' or 'ú' or 'û' or 'ü' or 'µ' => "u",
        'ý' or 'ÿ' => "y",
        'þ' => "th",
        'ß' => "ss",
        '¹' => "1",
        '²' => "2",
        '³' => "3",
        _ => c.ToString(),
    };

    /// <summary>Whether a person's name carries the computer players' mark.</summary>
    public static bool CarriesComputerMark(string name) => Key(name).EndsWith(Key(MarcaComputer), StringComparison.Ordinal);

    /// <summary>
    /// Gives <paramref name="player"/> the nickname in the caller's unit of work, or refuses it with the reason the
    /// nickname step shows. The same name in another spelling stays the holder's; a second holder loses the race
    /// on the unique index and, run again, reads the first.
    /// </summary>
    public static async Task ClaimAsync(GameDb db, Player player, string name, CancellationToken ct)
    {
        var key = Key(name);
        if (player.NickKey != key && await HeldByAnotherAsync(db, player, key, ct))
            throw ApiException.Conflict(ErrorCodes.DisplayNameTaken, MessaggioInUso);
        player.DisplayName = name;
        player.NickKey = key;
    }

    /// <summary>Gives the name only when nobody holds it; true when it did.</summary>
    public static async Task<bool> TryClaimAsync(GameDb db, Player player, string name, CancellationToken ct)
    {
        var key = Key(name);
        if (player.NickKey != key && await HeldByAnotherAsync(db, player, key, ct))
            return false;
        player.DisplayName = name;
        player.NickKey = key;
        return true;
    }

    private static Task<bool> HeldByAnotherAsync(GameDb db, Player player, string key, CancellationToken ct) =>
        db.Players.AnyAsync(p => p.TitleId == player.TitleId && p.NickKey == key && p.Id != player.Id, ct);

    /// <summary>
    /// Keys the names given before names were unique, the oldest account first: it holds its name, and every later
    /// account with the same name keeps it as it is, marked with its own id so that it holds nothing. Runs at start,
    /// before the server answers; a database already keyed costs one look along the index.
    /// </summary>
    public async Task BackfillAsync(CancellationToken ct)
    {
        var (keyed, shared) = (0, 0);
        while (true)
        {
            var batch = await uow.RunAsync(async db =>
            {
                var players = await db.Players
                    .Where(p => p.NickKey == null && p.DisplayName != null)
                    .OrderBy(p => p.CreatedAt).ThenBy(p => p.Id)
                    .Take(BackfillBatch).ToListAsync(ct);
                var (k, s) = (0, 0);
                var given = new HashSet<(string, string)>();
                foreach (var player in players)
                {
                    var key = Key(player.DisplayName!);
                    if (key.Length > 40)
                        key = key[..40];
                    if (given.Add((player.TitleId, key)) && !await HeldByAnotherAsync(db, player, key, ct))
                    {
                        player.NickKey = key;
                        k++;
                    }
                    else
                    {
                        player.NickKey = key + "#" + player.Id;
                        s++;
                    }
                }
                return (players.Count, k, s);
            }, ct);
            keyed += batch.k;
            shared += batch.s;
            if (batch.Count < BackfillBatch)
                break;
        }
        if (keyed + shared > 0)
            log.LogInformation("Nicknames keyed: {Keyed} held, {Shared} shared with an older account and kept as they are", keyed, shared);
    }
}
