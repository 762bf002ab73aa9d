/*
 * Names the user fields to ask for, joined as "id,name,gender,age_range,picture";
 * FBSocialUserProfile reads these same keys.
 */
namespace SocialAdapter.Facebook.Implementation;

public static class FBGraphQLFields
{
    public static class FBUserFields
    {
        public static readonly string ALL_FIELDS = string.Join(",", "id", "name", "gender", "age_range", "picture");
    }
}
