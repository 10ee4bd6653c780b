namespace Underglow.Directory;

/// <summary>Names silos and their clients must agree on to form one cluster.</summary>
public static class DirectoryCluster
{
    public const string ServiceId = "underglow-directory";
    public const string DefaultClusterId = "underglow";
    public const int DefaultGatewayPort = 30000, DefaultHttpPort = 27080;
}
