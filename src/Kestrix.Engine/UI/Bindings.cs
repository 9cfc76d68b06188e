/*
 * Pairs each control event's subscribe and unsubscribe actions and hands both to the owner's
 * WhileEnabled, so callers need no removal code of their own.
 */
namespace Kestrix.Engine.UI;

/// <summary>The controls' events as subscriptions that last while their owner is enabled.</summary>
public static class Bindings
{
    /// <summary>
    /// Both lambdas capture the same delegate, which is what lets the removal match the earlier
    /// addition.
    /// </summary>
    public static void Bind(this Component owner, Button button, Action onClick) =>
        owner.WhileEnabled(() => button.OnClick += onClick, () => button.OnClick -= onClick);

    public static void Bind(this Component owner, Toggle toggle, Action<bool> onValueChanged) =>
        owner.WhileEnabled(() => toggle.OnValueChanged += onValueChanged, () => toggle.OnValueChanged -= onValueChanged);

    public static void BindEndEdit(this Component owner, InputField field, Action<string> onEndEdit) =>
        owner.WhileEnabled(() => field.OnEndEdit += onEndEdit, () => field.OnEndEdit -= onEndEdit);

    /// <summary>
    /// Named apart from BindEndEdit because both take the same parameter types and could not be
    /// overloads of one name.
    /// </summary>
    public static void BindValueChanged(this Component owner, InputField field, Action<string> onValueChanged) =>
        owner.WhileEnabled(() => field.OnValueChanged += onValueChanged, () => field.OnValueChanged -= onValueChanged);
}
