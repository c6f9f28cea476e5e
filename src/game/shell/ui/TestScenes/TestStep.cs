namespace Korvel.Testing;

/// <summary>What a step of a test scene does: an action, a wait for a condition, or an assertion.</summary>
public enum TestStepKind { Do, Until, Assert }

/// <summary>
/// One named step of a test scene's script ("press Ok", "window hides", "title reads Level 27").
/// <see cref="Check"/> returns null when it holds, else what is wrong.
/// </summary>
public sealed record TestStep(string Name, TestStepKind Kind, Action? Action, Func<string?>? Check);
