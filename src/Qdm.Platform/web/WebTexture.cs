using System.Net;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Web;

/// <summary>The answer to a texture GET: its status, and the decoded image when the status was a success.</summary>
public sealed record WebTexture(HttpStatusCode StatusCode, Texture2D? Texture)
{
    public bool IsError => !WebRequests.IsSuccess(StatusCode);
}
