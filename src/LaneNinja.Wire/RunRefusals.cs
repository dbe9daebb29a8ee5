namespace LaneNinja.Wire;

/// <summary>Why a submitted run was refused ("reason" of a refused submission).</summary>
public static class RunRefusals
{
    /// <summary>The record was made by another version of the game than the one that checks it.</summary>
    public const string OtherVersion = "other_version";

    /// <summary>The record cannot be read: truncated, altered, or not a run record at all.</summary>
    public const string Damaged = "damaged";

    /// <summary>The record holds input the game could not have received (out of order, past its end, off the screen, a button not on show).</summary>
    public const string ImpossibleInput = "impossible_input";

    /// <summary>The run starts from a state the game cannot be in (an upgrade past its ladder, an unknown character).</summary>
    public const string ImpossibleStart = "impossible_start";

    /// <summary>The replay came to another result than the record claims.</summary>
    public const string ResultDiffers = "result_differs";

    /// <summary>The run does not end within the record: there is no final result to rank.</summary>
    public const string NotFinished = "not_finished";

    /// <summary>The record is longer than the frames a run may have.</summary>
    public const string FrameLimit = "frame_limit";

    /// <summary>Replaying the record took more processor time than a run may.</summary>
    public const string TimeLimit = "time_limit";

    /// <summary>A daily run whose seed is not that day's.</summary>
    public const string WrongSeed = "wrong_seed";

    /// <summary>The replay stopped on the record again and again (a fault of the game the record meets).</summary>
    public const string Unverifiable = "unverifiable";
}
