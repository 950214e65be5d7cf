using System.Text;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Chat;

/// <summary>
/// The bad-word list and the filter: a message is let through as typed or dropped whole. One for the whole
/// run; the list is loaded from the data folder, or downloaded there once per name.
/// </summary>
public sealed class BadWordManager
{
    public const string cararatteriConsentiti = "1234567890AWERTYUIOPASDFGHJKLZXCVBNM";

    private readonly ProgramContext _program;

    public BadWordManager(ProgramContext program) => _program = program;

    /// <summary>The list entries in file order; null until the list is loaded.</summary>
    public string[]? badwords { get; private set; }

    private ILog Log => _program.Log;

    /// <summary>The local copy's path, or null when the published name could reach outside the data folder.</summary>
    public string? PercorsoLocale()
    {
        var nome = _program.PlayerData.BadWordFileName;
        if (!IsNomeFileSicuro(nome))
            return null;
        return Path.Combine(_program.Device.PersistentDataPath, nome + ".txt");
    }

    public void CaricaParole()
    {
        var path = PercorsoLocale();
        if (path is null)
        {
            if (_program.PlayerData.BadWordFileName is not null)
                Log.Warning("nome della lista non valido: " + _program.PlayerData.BadWordFileName);
            return;
        }
        if (File.Exists(path))
            FillDizionario();
        else
            DownloadBadWord();
    }

    public void FillDizionario()
    {
        var path = PercorsoLocale();
        if (path is null)
            return;
        try
        {
            var testo = File.ReadAllText(path);
            Log.Info(testo);
            badwords = testo.Split(';');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("lista non leggibile: " + e.Message);
        }
    }

    public void DownloadBadWord()
    {
        var nomeFile = _program.PlayerData.BadWordFileName + ".txt";
        _program.BackEnd.GetContentDownloadUrl(nomeFile, r => OnUrlSuccess(r.Url, nomeFile), OnUrlError);
    }

    private void OnUrlSuccess(string url, string nomeFile) => DownloadBadWordFromURL(url, nomeFile);

    private void OnUrlError(Vorlenta.Protocol.ApiError error) => Log.Info("Error");

    public void DownloadBadWordFromURL(string url, string nomeFile) =>
        _program.BackEnd.DownloadBytes(url, bytes =>
        {
            var path = PercorsoLocale();
            if (path is null || Path.GetFileName(path) != nomeFile)
                return;
            try
            {
                ScriviFile(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("lista non salvata: " + e.Message);
                return;
            }
            FillDizionario();
        }, error => Log.Info(error.Message));

    public string FiltraMessggio(string messaggio) => FiltraMessggio(messaggio, badwords, Log);

    /// <summary>The message as typed when it is clean, otherwise empty text.</summary>
    public static string FiltraMessggio(string messaggio, IReadOnlyList<string>? badwords, ILog? log = null)
    {
        var pulito = EliminaCaratteriillegali(messaggio);
        log?.Info(pulito);
        var compatto = EliminaConsecutivi(pulito);
        log?.Info("Elimina Consecutii: " + compatto);
        return IsStringaPulita(compatto, badwords, log) ? messaggio : "";
    }

    /// <summary>Upper-cases and keeps only the allowed letters and digits, so the words are joined.</summary>
    public static string EliminaCaratteriillegali(string messaggio)
    {
        var sb = new StringBuilder(messaggio.Length);
        foreach (var c in messaggio)
        {
            var upper = char.ToUpperInvariant(c);
            if (cararatteriConsentiti.Contains(upper))
                sb.Append(upper);
        }
        return sb.ToString();
    }

    /// <summary>Every run of one character becomes a single one.</summary>
    public static string EliminaConsecutivi(string messaggio)
    {
        var sb = new StringBuilder(messaggio.Length);
        foreach (var c in messaggio)
            if (sb.Length == 0 || sb[^1] != c)
                sb.Append(c);
        return sb.ToString();
    }

    public static bool IsStringaPulita(string stringa, IReadOnlyList<string>? badwords, ILog? log = null)
    {
        var testo = stringa.ToUpperInvariant();
        log?.Info("E Pulita:" + testo);
        if (badwords is null)
            return true;
        foreach (var parola in badwords)
        {
            log?.Info("Confronto : " + parola);
            if (parola.Length == 0)
                continue;
            testo = testo.Replace(parola.ToUpperInvariant(), "*", StringComparison.Ordinal);
        }
        return !testo.Contains('*');
    }

    /// <summary>A name published by the back end becomes a file name here: it must stay a plain one.</summary>
    public static bool IsNomeFileSicuro(string? nome)
    {
        if (string.IsNullOrEmpty(nome) || nome.Length > 100 || nome.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var c in nome)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                return false;
        return nome[0] != '.';
    }

    /// <summary>Writes under a temporary name first, so an interrupted write never leaves a half file behind.</summary>
    internal static void ScriviFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
