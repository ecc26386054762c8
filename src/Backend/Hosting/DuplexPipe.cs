using System.IO.Pipelines;

namespace Backend.Hosting;

/// <summary>A connection's transport with one side replaced, as the connection layers here put it in its place.</summary>
internal sealed record DuplexPipe(PipeReader Input, PipeWriter Output) : IDuplexPipe;
