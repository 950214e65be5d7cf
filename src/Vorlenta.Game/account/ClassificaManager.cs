/*
 * Fetches rankings from the back end and turns them into display rows, in two views that exclude
 * each other: a three-place podium for last week, and a list for the current week or for all time.
 * The list takes two requests in a row, first the top places and then the places around the
 * player, both adding to _righe. Both views draw their request number from the same counter, so
 * switching view or pressing again makes earlier answers stale. Podio, ClassificaPlayerPanel and
 * VittorieManager hold or format the values to be shown and make no requests.
 */
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Account;

/// <summary>
/// The leaderboards screen: last week's podium, this week's and the all-time ranking by matches won, with the
/// player's own neighbourhood added when it lies outside the top ten.
/// </summary>
public sealed class ClassificaManager : IDisposable
{
    public const string StatisticaPrecedente = "SettimanaPrecedente";
    public const string StatisticaSettimana = "VittorieSettimana";
    public const string StatisticaGlobale = "Vittorie";
    public const string TitoloSettimana = "Classifica della Settimana";
    public const string TitoloGlobale = "Classifica Globale";
    public const string AvatarPredefinito = "A-Avatar";
    /// <summary>
    /// Serves both as the size of the first request and as the limit below which the second
    /// answer's places are skipped.
    /// </summary>
    public const int Primi = 10;
    public const int Intorno = 5;

    private readonly ProgramContext _program;
    private readonly List<ClassificaPlayerPanel> _righe = [];
    /// <summary>
    /// Shared by the podium and the rankings: a podium answer that arrives after a ranking was
    /// chosen fails Attuale, and the reverse.
    /// </summary>
    private int _richiesta;
    private bool _disposed;

    public ClassificaManager(ProgramContext program)
    {
        _program = program;
        // The array's length is also the number of entries asked for.
        podio = [new Podio(), new Podio(), new Podio()];
        Avatar = new AvatarManager(program.AvatarNames);
        Vittorie = new VittorieManager(program.PlayerData);
    }

    /// <summary>
    /// Set together with Classfica, to the opposite value; both are false until a view is first
    /// chosen.
    /// </summary>
    public bool SettimanaPrecedente { get; private set; }

    public bool Classfica { get; private set; }

    public WaitCursor waitCursor { get; } = new();

    public Podio[] podio { get; }

    public string NomeClassifica { get; private set; } = "";

    public string nomeStatistica { get; private set; } = "";

    /// <summary>The rows shown, top first, then the player's neighbourhood.</summary>
    public IReadOnlyList<ClassificaPlayerPanel> listaLeader => _righe;

    /// <summary>The player's own avatar with its medals, over the rankings.</summary>
    public AvatarManager Avatar { get; }

    public VittorieManager Vittorie { get; }

    public string DisplayName => _program.PlayerData.DisplayName;

    public void Open()
    {
        var data = _program.PlayerData;
        // The avatar and medals are copied when the screen opens, unlike Vittorie, which reads the
        // player data at each access.
        Avatar.LoadAvatarFromResource(data.NameAvatar);
        Avatar.medagliaOro.Valore = data.medagliaOro;
        Avatar.medagliaArgento.Valore = data.medagliaArgento;
        Avatar.medagliaBronzo.Valore = data.medagliaBronzo;
        OnClickSettimanaPrecedente();
    }

    public void OnClickSettimanaPrecedente()
    {
        SettimanaPrecedente = true;
        Classfica = false;
        // Hidden until filled again. With only two entries in the answer, the third place stays
        // hidden instead of showing old data.
        foreach (var p in podio)
            p.Visible = false;
        getSettimanaPrecedente();
    }

    public void OnClickSettimana() => MostraClassifica(TitoloSettimana, StatisticaSettimana);

    public void OnClickGlobale() => MostraClassifica(TitoloGlobale, StatisticaGlobale);

    public void OnClickBack()
    {
        _program.PlaySound(Platform.SoundClip.BackButton);
        _program.Screens.Open("MainMenu");
    }

    private void MostraClassifica(string titolo, string statistica)
    {
        SettimanaPrecedente = false;
        Classfica = true;
        NomeClassifica = titolo;
        nomeStatistica = statistica;
        GetClassifica();
    }

    public void getSettimanaPrecedente()
    {
        // Every press starts over: an answer to an earlier press is not shown.
        var richiesta = ++_richiesta;
        waitCursor.ShowPanel("loading");
        _program.BackEnd.GetLeaderboard(StatisticaPrecedente, 0, podio.Length, r =>
        {
            if (!Attuale(richiesta))
                return;
            // Bounded by both lengths, as the answer may hold fewer entries than there are places.
            for (var i = 0; i < podio.Length && i < r.Leaderboard.Count; i++)
                podio[i].Fill(r.Leaderboard[i]);
            waitCursor.Hide();
        }, e =>
        {
            if (!Attuale(richiesta))
                return;
            _program.Log.Info(e.Message);
            waitCursor.Hide();
        });
    }

    /// <summary>
    /// Uses nomeStatistica, which is empty until MostraClassifica sets it, so a ranking must have
    /// been chosen before this is called.
    /// </summary>
    public void GetClassifica()
    {
        var richiesta = ++_richiesta;
        // Copied so that both requests of this load ask for the same statistic.
        var statistica = nomeStatistica;
        waitCursor.ShowPanel("loading");
        _righe.Clear();
        _program.BackEnd.GetLeaderboard(statistica, 0, Primi, r =>
        {
            if (!Attuale(richiesta))
                return;
            foreach (var entry in r.Leaderboard)
                AddLeader(entry);
            // The wait cursor stays up here, since the load ends only with the second answer.
            MyPosition(richiesta, statistica);
        }, e =>
        {
            if (!Attuale(richiesta))
                return;
            _program.Log.Info(e.Message);
            waitCursor.Hide();
        });
    }

    /// <summary>
    /// Second half of GetClassifica, run under the same request number. If it fails, the top rows
    /// already added remain and only the neighbourhood is missing.
    /// </summary>
    private void MyPosition(int richiesta, string statistica) =>
        _program.BackEnd.GetLeaderboardAroundPlayer(_program.PlayerData.BackEndId, statistica, Intorno, r =>
        {
            if (!Attuale(richiesta))
                return;
            foreach (var entry in r.Leaderboard)
                // The top ten are not repeated, by place or by player (the ranking may move between the two answers).
                if (entry.Position + 1 > Primi && _righe.All(x => x.PlayerId != entry.PlayerId))
                    AddLeader(entry);
            waitCursor.Hide();
        }, _ =>
        {
            if (!Attuale(richiesta))
                return;
            _program.Log.Info("Errore");
            waitCursor.Hide();
        });

    /// <summary>
    /// Turns the zero-based position into the place shown, and a missing name into empty text.
    /// </summary>
    private void AddLeader(LeaderboardEntry entry) =>
        AddLeader(entry.Position + 1, entry.DisplayName ?? "", entry.StatValue, entry.AvatarUrl, entry.PlayerId);

    /// <summary>
    /// Appends at the end without sorting or looking for duplicates, so callers add rows in the
    /// order they should appear.
    /// </summary>
    public ClassificaPlayerPanel AddLeader(int Posizione, string Nome, int Vittorie, string? AvatarNome, string playerId = "")
    {
        var riga = new ClassificaPlayerPanel(string.IsNullOrEmpty(AvatarNome) ? AvatarPredefinito : AvatarNome, playerId,
            playerId.Length > 0 && playerId == _program.PlayerData.BackEndId)
        {
            DisplayName = Nome,
            Vittorie = Numeri.Raggruppa(Vittorie),
            Posizione = Posizione,
        };
        _righe.Add(riga);
        return riga;
    }

    /// <summary>
    /// Every answer passes this test before touching the rows, the podium or the cursor, because a
    /// newer request owns them by then.
    /// </summary>
    private bool Attuale(int richiesta) => !_disposed && richiesta == _richiesta;

    /// <summary>
    /// Requests are not cancelled; their answers still arrive and are dropped by Attuale.
    /// </summary>
    public void Dispose() => _disposed = true;
}

/// <summary>One place of last week's podium.</summary>
public sealed class Podio
{
    public bool Visible { get; internal set; }

    public string avatar { get; private set; } = ClassificaManager.AvatarPredefinito;

    public string NomeGiocatore { get; private set; } = "";

    public string PuntiClassifica { get; private set; } = "";

    internal void Fill(LeaderboardEntry entry)
    {
        NomeGiocatore = entry.DisplayName ?? "";
        // Written as plain digits, whereas the ranking rows pass their numbers through
        // Numeri.Raggruppa.
        PuntiClassifica = entry.StatValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        avatar = string.IsNullOrEmpty(entry.AvatarUrl) ? ClassificaManager.AvatarPredefinito : entry.AvatarUrl;
        // Set last, once the texts and the picture belong to the new entry.
        Visible = true;
    }
}

/// <summary>One row of a ranking.</summary>
public sealed class ClassificaPlayerPanel(string avatar, string playerId, bool isMe)
{
    private int _posizione;

    public string avatar { get; } = avatar;

    public string PlayerId { get; } = playerId;

    /// <summary>The player's own row, drawn apart from the others.</summary>
    public bool IsMe { get; } = isMe;

    public string DisplayName { get; init; } = "";

    public string Vittorie { get; init; } = "";

    public string posizioneText { get; private set; } = "";

    public int Posizione
    {
        get => _posizione;
        // Keeps the number and its text together, so posizioneText is filled only when a row is
        // created with a Posizione.
        init
        {
            _posizione = value;
            posizioneText = Numeri.Raggruppa(value);
        }
    }
}

/// <summary>The wins display: won over started, a bar and a coloured percentage.</summary>
public sealed class VittorieManager(PlayerData data)
{
    /// <summary>
    /// Worked out from the player data at each read, so a changed count shows without a refresh.
    /// </summary>
    public string VittorieText => Numeri.Raggruppa(data.Vittorie) + "/" + Numeri.Raggruppa(data.Iniziate);

    /// <summary>
    /// Empty with no matches started, which also avoids dividing by zero. The cast comes before the
    /// division, so 5 wins of 20 give 0.25 and not 0; more wins than starts stop at a full bar.
    /// </summary>
    public float FillImage => data.Iniziate <= 0 ? 0 : Math.Clamp((float)data.Vittorie / data.Iniziate, 0f, 1f);

    /// <summary>
    /// Without a percentage the text is empty, not "0%".
    /// </summary>
    public string Percentuale => Numeri.Percentuale(data.Vittorie, data.Iniziate) is { } p
        ? p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
        : "";

    /// <summary>
    /// Needs a colour in every case, so a missing percentage takes the colour for 0.
    /// </summary>
    public Colore ColorePercentuale => Numeri.GetColor(Numeri.Percentuale(data.Vittorie, data.Iniziate) ?? 0);
}
