namespace LaneNinja.Wire;

/// <summary>The backend's paths, each put after the base address.</summary>
public static class ApiPaths
{
    public const string Version = "/api/ver";
    public const string FacebookLogin = "/api/auth/fblogin";
    public const string GoogleLogin = "/api/auth/glogin";
    public const string Profile = "/api/profile";
    public const string UpdateDeviceToken = "/api/auth/updateDeviceToken";

    /// <summary>Ends the session of the bearer on the server.</summary>
    public const string SignOut = "/api/auth/logout";

    /// <summary>Ends every session of the bearer's account, this one included (on every device).</summary>
    public const string SignOutEverywhere = "/api/auth/logoutAll";

    /// <summary>POST (bearer): submits a run record for verification; GET (bearer): the bearer's latest submissions.</summary>
    public const string Runs = "/api/runs";

    /// <summary>GET: the day's seed of the daily run (UTC), the same for every player.</summary>
    public const string Daily = "/api/daily";

    /// <summary>The boards; one of <see cref="BoardNames"/> follows (see <see cref="Board"/>).</summary>
    public const string Boards = "/api/boards";

    /// <summary>GET (bearer): where one of the bearer's submissions stands.</summary>
    public static string Run(long id) => Runs + "/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>GET: the record of a verified run (a board's entry), for anyone to watch.</summary>
    public static string RunRecord(long id) => Run(id) + "/record";

    /// <summary>
    /// GET: where any run stands, for anyone a link to it was shared with: waiting, refused (with the reason's code) or
    /// verified (whose it is, its score and the rank that score holds on its board).
    /// </summary>
    public static string RunStanding(long id) => Run(id) + "/standing";

    /// <summary>GET: a page of a board, the bearer's own rank (when signed in) and the entries around it.</summary>
    public static string Board(string board) => Boards + "/" + board;
}
