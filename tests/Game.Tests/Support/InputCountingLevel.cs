namespace MissingPiece.Game.Tests.Support;


/// <summary>A level that counts what an open menu tells its scratch input (stands in for an erase level).</summary>
public sealed class InputCountingLevel : Level, IInputControl
{
    public bool inputEnabled = true;
    public int calls;
    public override bool CheckLevels() => false;
    public void InputControl(bool enabled) { inputEnabled = enabled; calls++; }
}
