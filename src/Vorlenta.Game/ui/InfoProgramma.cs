namespace Vorlenta.Game.Ui;

/// <summary>The main menu's information panel: the program's version, the server it talks to, credits, and the player code.</summary>
public sealed class InfoProgramma : IOverlay
{
    public const string Crediti =
        "Vorlenta è scritto dal gruppo Vorlenta in C# su .NET. Grafica: MonoGame e Myra; caratteri: DejaVu; " +
        "server: ASP.NET Core, Microsoft Orleans ed Entity Framework Core. Mazzi, avatar e suoni sono disegnati dal programma.";

    public InfoProgramma(ProgramContext program)
    {
        Versione = "Ver." + program.Device.Version;
        Server = program.ServerAddress.Length > 0 ? program.ServerAddress : "in collegamento…";
        uuid = program.Device.DeviceUniqueIdentifier;
    }

    public string Versione { get; }

    public string Server { get; }

    /// <summary>The code support asks for: the identity the login uses.</summary>
    public string uuid { get; }

    public bool Removed { get; private set; }

    public void OnClickClose() => Removed = true;
}
