/*
 * Supplies the child names that FirebaseItem appends to a record's path when writing and looks up
 * when reading, so changing a value leaves fields already stored unread.
 */
namespace Cadence.Game.Online;

/// <summary>Key names of the online records; each constant is its own field name.</summary>
public static class FB_DB_KEY
{
    public const string name = "name";
    public const string path = "path";
    /// <summary>
    /// Written by SaveNew only when fullPathMp3 is not empty, so a record may lack it.
    /// </summary>
    public const string fullPath = "fullPath";
    public const string uploadedBy = "uploadedBy";
    public const string ownerId = "ownerId";
    /// <summary>
    /// Incremented in the same update as likeCount or shareCount; GetTop20 orders by it.
    /// </summary>
    public const string rankPoint = "rankPoint";
    public const string shareCount = "shareCount";
    public const string likeCount = "likeCount";
    public const string auId = "auId";
    public const string fbId = "fbId";
    public const string email = "email";
    public const string photoUrl = "photoUrl";
    public const string score = "score";
    public const string scores = "scores";
    public const string ranks = "ranks";
    public const string gameData = "gameData";
    /// <summary>
    /// Set from the server's clock; GetTopNew orders by it.
    /// </summary>
    public const string createdDate = "createdDate";
    public const string lastDate = "lastDate";
    public const string lang = "lang";
    public const string version = "version";
    public const string likedList = "likedList";
    public const string sharedList = "sharedList";
    public const string ownerList = "ownerList";
}
