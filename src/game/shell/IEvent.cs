namespace Korvel.Framework;

/// <summary>Marks a type as an event that may be sent through <see cref="EventDispatcher"/>.</summary>
public interface IEvent;
