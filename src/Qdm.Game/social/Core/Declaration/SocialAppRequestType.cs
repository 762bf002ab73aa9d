/*
 * Classifies app requests; an unset value reads as Unknown, being zero.
 */
namespace SocialAdapter.Core.Declaration;

public enum SocialAppRequestType
{
    Unknown = 0,
    Invite = 1,
}
