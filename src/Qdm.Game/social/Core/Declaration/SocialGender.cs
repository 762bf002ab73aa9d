/*
 * Lists gender values; an unset one reads as None, being zero.
 */
namespace SocialAdapter.Core.Declaration;

public enum SocialGender
{
    None = 0,
    Male = 1,
    Female = 2,
}
