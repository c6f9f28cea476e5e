namespace Dravo.Server.Protocol;

/// <summary>A message handler and whether it needs a logged-in connection.</summary>
internal sealed record Route(Func<Request, Task<Answer>> Handle, bool RequiresLogin);
