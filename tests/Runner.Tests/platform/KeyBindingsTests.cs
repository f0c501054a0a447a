/*
 * Checks the rules for putting a new key on an action: which keys are refused, which slot changes,
 * and what a refusal leaves behind. Each case starts from fresh bindings with the default keys,
 * calls Rebind, and then reads the result back from both sides, by action and by key.
 */
using Runner.Platform;

namespace Runner.Tests.Platform;

public sealed class KeyBindingsTests
{
    /// <summary>
    /// A slot just past the last key adds one: Left has two keys, so slot 2 appends Q. Space
    /// already sits in Jump's slot 2, so it is refused for slot 0 but accepted, without change, for
    /// slot 2 itself.
    /// </summary>
    [Theory]
    // action, slot, new key, result, the action's keys afterwards
    [InlineData(GameAction.Jump, 0, Key.J, RebindResult.Bound, new[] { Key.J, Key.W, Key.Space })]
    [InlineData(GameAction.Jump, 2, Key.Digit1, RebindResult.Bound, new[] { Key.Up, Key.W, Key.Digit1 })]
    [InlineData(GameAction.Left, 2, Key.Q, RebindResult.Bound, new[] { Key.Left, Key.A, Key.Q })]
    [InlineData(GameAction.Pause, 0, Key.Escape, RebindResult.Reserved, new[] { Key.P })]
    [InlineData(GameAction.Pause, 1, Key.Tab, RebindResult.Reserved, new[] { Key.P })]
    [InlineData(GameAction.Roll, 0, Key.F11, RebindResult.Reserved, new[] { Key.Down, Key.S })]
    [InlineData(GameAction.Roll, 0, Key.LeftAlt, RebindResult.Reserved, new[] { Key.Down, Key.S })]
    [InlineData(GameAction.Jump, 0, Key.A, RebindResult.Taken, new[] { Key.Up, Key.W, Key.Space })]
    [InlineData(GameAction.Continue, 0, Key.P, RebindResult.Taken, new[] { Key.Enter })]
    [InlineData(GameAction.Jump, 0, Key.Space, RebindResult.Taken, new[] { Key.Up, Key.W, Key.Space })]
    [InlineData(GameAction.Jump, 2, Key.Space, RebindResult.Bound, new[] { Key.Up, Key.W, Key.Space })]
    public void Rebinding(GameAction action, int slot, Key key, RebindResult result, Key[] after)
    {
        var b = new KeyBindings();
        Assert.Equal(result, b.Rebind(action, slot, key));
        Assert.Equal(after, b.KeysOf(action));
        // Checked only on success, since a refused key may belong to another action: A stays with
        // Left when Jump asks for it.
        if (result == RebindResult.Bound) Assert.Equal(action, b.ActionOf(key));
    }

    [Fact]
    public void A_key_let_go_by_a_rebind_is_free_for_another_action_and_reset_brings_the_defaults_back()
    {
        var b = new KeyBindings();
        // Slot 1 of Left holds A by default, so Q pushes A out and leaves it without an action.
        Assert.Equal(RebindResult.Bound, b.Rebind(GameAction.Left, 1, Key.Q));
        Assert.Null(b.ActionOf(Key.A));
        Assert.Equal(RebindResult.Bound, b.Rebind(GameAction.Jump, 0, Key.A));
        Assert.False(b.AreDefaults);
        // The reset has to take A back from Jump as well as drop Q from Left.
        b.ResetToDefaults();
        Assert.True(b.AreDefaults);
        Assert.Equal(GameAction.Left, b.ActionOf(Key.A));
        Assert.Null(b.ActionOf(Key.Q));
    }
}
