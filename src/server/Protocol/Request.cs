using Dravo.Server.Sessions;
using Korvel.Quorv;

namespace Dravo.Server.Protocol;

/// <summary>One decoded request: who sent it, its type, its id and its data map (never none).</summary>
internal sealed record Request(ClientSession Session, string Type, int Id, QuorvObject Data);
