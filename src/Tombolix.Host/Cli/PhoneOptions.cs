using System.CommandLine;

namespace Tombolix.Host.Cli;

/// <summary>The phone's camera and location permissions and its internet access at start-up, on the command lines that play.</summary>
public static class PhoneOptions
{
    public const string Allowed = "allowed", Asked = "asked", Refused = "refused";

    public static Option<string> Camera() => Permission("--camera", "camera");

    public static Option<string> Location() => Permission("--location", "location");

    public static Option<bool> Offline() => new("--offline") { Description = "The phone has no internet access (the start screen says it is needed)" };

    private static Option<string> Permission(string name, string what)
    {
        var o = new Option<string>(name)
        {
            Description = $"The {what} permission at start-up: allowed, asked (refused at start, allowed when asked) or refused (refused, and refused again when asked)",
            DefaultValueFactory = _ => Allowed, HelpName = "allowed|asked|refused",
        };
        o.AcceptOnlyFromAmong(Allowed, Asked, Refused);
        return o;
    }

    /// <summary>The phone these answers make; null when everything is allowed (the usual phone).</summary>
    public static DeviceProfile? Profile(string camera, string location, bool offline)
    {
        if (camera == Allowed && location == Allowed && !offline) return null;
        return new DeviceProfile
        {
            InternetReachable = !offline,
            CameraGranted = camera == Allowed,
            LocationGranted = location == Allowed,
            // One prompt answer for both: a refusal on either command line holds for the prompts.
            GrantWhenAsked = camera != Refused && location != Refused,
        };
    }
}
