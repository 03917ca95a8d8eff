namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;

/// <summary>One key of a remote-configuration provider and its value.</summary>
public sealed class RemoteConfigItem : Behaviour
{
    public Text? key, value;
}
