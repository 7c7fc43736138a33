namespace Halvorn.Client.Social;

/// <summary>How a confirmation button looks right now.</summary>
public enum ConfirmLook
{
    Normal = 0,
    Armed = 1,
}

public sealed partial class SocialActions
{
    /// <summary>
    /// The key of the one armed confirmation of the whole client. Held here, not in a button, so that a page rebuilt
    /// under the player's hand brings the same button back armed.
    /// </summary>
    public string? ArmedKey => armedKey;

    /// <summary>The button of this key is armed now; a rebuilt button asks this to come back armed.</summary>
    public bool IsArmed(string key) => armedKey == key && Now < armedUntil;

    /// <summary>
    /// A tap on the confirmation button of this key: the second tap inside the window runs the action (true); any
    /// other tap arms this key, taking the arm away from any other button.
    /// </summary>
    public bool ConfirmTap(string key, Action action)
    {
        if (IsArmed(key))
        {
            armedKey = null;
            action();
            return true;
        }

        armedKey = key;
        armedUntil = Now + ConfirmSeconds;
        return false;
    }

    /// <summary>When the button of this key should check whether to disarm, in milliseconds from now.</summary>
    public int DisarmCheckMs(string key) =>
        (int)(Math.Max(0f, armedKey == key ? armedUntil - Now : 0f) * 1000f) + DisarmSlackMs;

    /// <summary>The disarm check of a button: its look from now on. A key armed again meanwhile stays armed.</summary>
    public ConfirmLook DisarmCheck(string key)
    {
        if (IsArmed(key))
        {
            return ConfirmLook.Armed;
        }

        if (armedKey == key)
        {
            armedKey = null;
        }

        return ConfirmLook.Normal;
    }
}
