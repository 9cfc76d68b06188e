using System.Diagnostics.CodeAnalysis;

namespace Kestrix.Server.Domain;

/// <summary>The result of a domain operation: a value, or a refusal with the text the player is shown.</summary>
public readonly record struct Outcome<T>
{
    private Outcome(bool ok, T? value, string message)
    {
        Ok = ok;
        Value = value;
        Message = message;
    }

    [MemberNotNullWhen(true, nameof(Value))]
    public bool Ok { get; }

    public T? Value { get; }

    /// <summary>The player's text: a refusal's reason, or an optional note on success.</summary>
    public string Message { get; }

    public static Outcome<T> Done(T value, string message = "") => new(true, value, message);

    public static Outcome<T> Refused(string message) => new(false, default, message);

    public static implicit operator Outcome<T>(Refusal refusal) => Refused(refusal.Message);
}

/// <summary>A refusal not yet bound to a value type, so operations can write <c>return Refuse("...")</c>.</summary>
public readonly record struct Refusal(string Message);

public static class Outcome
{
    public static Refusal Refuse(string message) => new(message);
}
