/*
 * Grades an operation's outcome; the unset value None isn't success.
 */
namespace SocialAdapter.Core.Declaration;

public enum SocialResultStatusCode
{
    None = 0,
    Ok = 1,
    Error = 2,
    Canceled = 3,
}
