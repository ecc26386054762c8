namespace Backend.Faults;

public enum FaultKind
{
    /// <summary>Answer 500 without a body.</summary>
    ServerError,

    /// <summary>Send the first <see cref="FaultRule.AfterBytes"/> bytes of the body, then drop the connection.</summary>
    DropAfterBytes,

    /// <summary>Flip every bit of the body byte at offset <see cref="FaultRule.AfterBytes"/>.</summary>
    CorruptByte,

    /// <summary>Wait <see cref="FaultRule.Delay"/> before answering.</summary>
    Slow,

    /// <summary>Send the first <see cref="FaultRule.AfterBytes"/> bytes, then send nothing until the client gives up.</summary>
    StallAfterBytes,

    /// <summary>Handle the request in full (what it stores stays stored), then drop the connection instead of answering.</summary>
    DropAnswer,
}
