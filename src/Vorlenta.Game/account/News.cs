/*
 * Fetches the title's news, keeps a read mark for each item in the local settings, and plays the
 * count-up of a coin prize. The badge controller fills the news list held by the program context
 * and counts its unread items. The panel controller pages through that same list and lowers the
 * badge's count as items are marked read. Its Start picks from whatever the list holds at that
 * moment, so it lands on the first unread item only once the news answer has arrived. The prize
 * popup shares nothing with the news: it runs a scheduled routine that raises the profile's coins.
 */
using System.Globalization;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Account;

/// <summary>One news item.</summary>
public sealed class Messaggio
{
    public required string NewsId { get; init; }

    public required string Titolo { get; init; }

    public required string Message { get; init; }

    public bool Letto { get; set; }

    /// <summary>The local settings key of the item's read mark.</summary>
    public static string Chiave(string newsId) => "News:" + newsId;
}

/// <summary>The news badge on the main menu: the number of items not yet read.</summary>
public sealed class NewsButtonMamaner
{
    public const string Letto = "Letto";
    public const string NonLetto = "Non Letto";

    private readonly ProgramContext _program;
    private int _nonLette;

    public NewsButtonMamaner(ProgramContext program) => _program = program;

    public bool newsReadyPanel { get; private set; }

    public string newsCount { get; private set; } = "0";

    public int NewsNonLette
    {
        get => _nonLette;
        // Panel flag and text are derived here, so changing the count through the property keeps
        // all three in step.
        set
        {
            _nonLette = value;
            newsReadyPanel = value != 0;
            newsCount = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Open()
    {
        // GetNews only adds to the count, so it has to start from zero.
        NewsNonLette = 0;
        GetNews();
    }

    public void GetNews()
    {
        // Emptied before the request, so a failed call leaves no items to page through.
        _program.NewsList.Clear();
        _program.BackEnd.GetTitleNews(100, r =>
        {
            foreach (var item in r.News)
            {
                var news = new Messaggio { NewsId = item.NewsId, Titolo = item.Title, Message = item.Body };
                // An item with no stored mark falls back to unread; any stored text other than the
                // unread mark counts as read.
                var mark = _program.Settings.GetString(Messaggio.Chiave(item.NewsId), NonLetto);
                if (mark == NonLetto)
                    NewsNonLette++;
                else
                    news.Letto = true;
                _program.NewsList.Add(news);
            }
        }, e => _program.Log.Info("news: " + e.Message));
    }
}

/// <summary>The news panel: pages through the items and marks them as read.</summary>
public sealed class NewsManager
{
    private readonly ProgramContext _program;
    private readonly NewsButtonMamaner _badge;

    public NewsManager(ProgramContext program, NewsButtonMamaner badge)
    {
        _program = program;
        _badge = badge;
    }

    public int IndiceNews { get; private set; }

    private List<Messaggio> News => _program.NewsList;

    public bool HasNews => News.Count > 0;

    public string newsCount => HasNews ? $"{IndiceNews + 1}/{News.Count}" : "";

    public string titoloText => HasNews ? Corrente.Titolo : "";

    public string bodyText => HasNews ? Corrente.Message : "";

    /// <summary>The mark-as-read button is usable only while the item shown is unread.</summary>
    public bool letto => HasNews && !Corrente.Letto;

    public bool CanPrecedente => IndiceNews > 0;

    public bool CanSuccessivo => IndiceNews < News.Count - 1;

    /// <summary>
    /// Callers check HasNews first, because on an empty list the upper bound would be -1 and Clamp
    /// would throw. The clamp covers a list refilled with fewer items: index 4 with 3 items gives
    /// the last one.
    /// </summary>
    private Messaggio Corrente => News[Math.Clamp(IndiceNews, 0, News.Count - 1)];

    /// <summary>Opens at the first item not yet read; with everything read, where the reader left off.</summary>
    public void Start()
    {
        var nonLetta = News.FindIndex(n => !n.Letto);
        // Max keeps the upper bound at 0 for an empty list, which Clamp needs.
        IndiceNews = nonLetta >= 0 ? nonLetta : Math.Clamp(IndiceNews, 0, Math.Max(News.Count - 1, 0));
    }

    public void OnClickPrecedente()
    {
        if (IndiceNews > 0)
            IndiceNews--;
    }

    public void OnClickSuccessivo()
    {
        if (IndiceNews < News.Count - 1)
            IndiceNews++;
    }

    /// <summary>Marks the item shown as read; the badge counts one fewer at once.</summary>
    public void OnClickLetto()
    {
        if (!HasNews || Corrente.Letto)
            return;
        Corrente.Letto = true;
        // The stored mark is what keeps the item read when GetNews next rebuilds the list.
        _program.Settings.SetString(Messaggio.Chiave(Corrente.NewsId), NewsButtonMamaner.Letto);
        _badge.NewsNonLette = Math.Max(0, _badge.NewsNonLette - 1);
    }
}

/// <summary>The prize popup: counts the coins up while the coin sound plays.</summary>
public sealed class VinciPremio : Ui.IOverlay
{
    private readonly ProgramContext _program;

    public VinciPremio(ProgramContext program) => _program = program;

    public string gettoniText { get; private set; } = "";

    public bool panel { get; private set; }

    public bool chiudiButton { get; private set; }

    public bool Removed { get; private set; }

    public void Show(int gettoniVinti)
    {
        panel = true;
        _program.Scheduler.Start(Conta(gettoniVinti));
    }

    public void OnClickChiudi() => Removed = true;

    private IEnumerable<double> Conta(int gettoni)
    {
        _program.PlaySound(SoundClip.Monete);
        // The floor keeps the division below valid when the sound's length is zero.
        var durata = Math.Max(_program.CoinSoundSeconds, 0.001);
        var inizio = _program.Clock.Now;
        // Every step is computed from this starting balance, not added to the previous step, so
        // truncation never accumulates.
        var vecchio = _program.PlayerData.Gettoni;
        while (_program.Clock.Now - inizio <= durata)
        {
            // With 50 coins over 2 s, 0.5 s in gives 0.25 * 50 = 12.5, shown as +12.
            var mostrati = (int)((_program.Clock.Now - inizio) / durata * gettoni);
            gettoniText = "+" + mostrati.ToString(CultureInfo.InvariantCulture);
            _program.PlayerData.Gettoni = vecchio + mostrati;
            yield return 0;
        }
        // The loop can end on a step short of the full prize, so the exact total is written before
        // closing is offered.
        gettoniText = "+" + gettoni.ToString(CultureInfo.InvariantCulture);
        _program.PlayerData.Gettoni = vecchio + gettoni;
        chiudiButton = true;
    }
}
