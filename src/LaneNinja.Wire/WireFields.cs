namespace LaneNinja.Wire;

/// <summary>Names of the form fields the client sends and of the reply fields it reads.</summary>
public static class WireFields
{
    // Sign-in requests.
    public const string FacebookToken = "fbtoken";
    public const string GoogleToken = "gtoken";
    public const string AccountDevice = "aid";
    public const string Country = "cc";
    public const string Referrer = "ref";
    public const string DeviceToken = "did";

    // Device description, sent with the sign-ins and the device-token upload, in this order.
    public const string AppVersion = "app_version";
    public const string Uuid = "uuid";
    public const string Model = "model";
    public const string OsVersion = "os_version";
    public const string Brand = "brand";
    public const string Hardware = "hardware";

    public static readonly IReadOnlyList<string> DeviceFields = [AppVersion, Uuid, Model, OsVersion, Brand, Hardware];

    // Replies.
    public const string Version = "v";
    public const string Forced = "f";
    public const string Data = "data";
    public const string Result = "result";
    public const string Token = "token";
    public const string Uid = "uid";
    public const string Name = "name";
    public const string Email = "email";
    public const string Points = "points";
    public const string Message = "message";
    public const string Error = "error";

    /// <summary>The "message" of a device-token upload that was stored.</summary>
    public const string Success = "Success";

    // Run submissions (request): the record, base64, and the day of the daily run it was played for.
    public const string Record = "record";
    public const string DailyDay = "daily";

    // Run submissions (reply) and a board's entries.
    public const string Run = "run";
    public const string Status = "status";
    public const string Score = "score";
    public const string Distance = "distance";
    public const string Coins = "coins";
    public const string Frames = "frames";
    public const string Seed = "seed";
    public const string Reason = "reason";
    public const string Detail = "detail";
    public const string Submitted = "submitted";
    public const string Runs = "runs";

    // The daily run.
    public const string Day = "day";
    public const string Ends = "ends";

    // Boards (query and reply).
    public const string Board = "board";
    public const string Period = "period";
    public const string Offset = "offset";
    public const string Count = "count";
    public const string Total = "total";
    public const string Entries = "entries";
    public const string Rank = "rank";
    public const string At = "at";
    public const string Me = "me";
    public const string Around = "around";
}
