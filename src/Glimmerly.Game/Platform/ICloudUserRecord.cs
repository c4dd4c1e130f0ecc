namespace Glimmerly.Game.Platform;

/// <summary>
/// The cloud user record: sign-in to the backend and the user record under "/users/" + user ID that mirrors
/// the profile across devices. The profile calls only these operations; reading and merging the record
/// into the profile is the cloud save's work.
/// </summary>
public interface ICloudUserRecord
{
    /// <summary>The signed-in backend user's ID, or null when no backend user is known.</summary>
    string? GetUserID();

    /// <summary>Starts the sign-in to the backend for the player's social network.</summary>
    void StartSignIn(eSocialNetwork network);

    /// <summary>Writes the user record: the pack list text ("id-level-sublevel" joined by ","), coins and save
    /// counter. A null pack text writes coins and counter only. Failures are swallowed.</summary>
    void SaveUserRecord(string? packs, int coins, int saveCounter);

    /// <summary>Starts reading the user record to merge it into the profile; false when no backend user is known.</summary>
    bool StartReadUserRecord(bool saveAfterLoad);

    /// <summary>Starts the read of "/packs/" + social ID that ends a reload after a social sign-in; false when
    /// it could not be started. <paramref name="onDone"/> runs on the main thread when it has finished.</summary>
    bool StartReadSocialPacks(string socialID, Action onDone);
}
