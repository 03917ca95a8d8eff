namespace MissingPiece.SDK.Analytics;

/// <summary>Analytics provider kinds; a list of them names the providers an event may reach.</summary>
public enum Provider { None = 0, Facebook = 1, Firebase = 2, AppMetrica = 3, AppsFlyer = 4, GameAnalytics = 5, Marrowfin = 6, ByteBrew = 7, Singular = 8 }

/// <summary>The kinds that can serve remote configuration (numbered as in <see cref="Provider"/>).</summary>
public enum RemoteConfigProvider { None = 0, Firebase = 2, ByteBrew = 7 }

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

public enum ResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
