namespace MissingPiece.SDK.Analytics;

/// <summary>Whether ByteBrew runs and its ids (the ids come from the SDK settings, never from content).</summary>
[Serializable]
public sealed class ByteBrewSettings
{
    public bool EnableAndroid;
    public string AndroidGameId = "";
    public string AndroidSDKKey = "";
    public bool EnableIOS;
    public string IOSGameId = "";
    public string IOSSDKKey = "";
}
