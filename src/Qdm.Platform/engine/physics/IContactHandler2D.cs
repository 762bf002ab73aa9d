/*
 * Receives 2D contacts from ContactWorld2D.Dispatch, which picks one method by trigger flag and
 * phase; the empty default bodies make each method optional.
 */
namespace Qdm.Platform.Engine;

/// <summary>The 2D counterpart of <see cref="IContactHandler"/>.</summary>
public interface IContactHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }

    void OnTriggerStay2D(Collider2D other) { }

    void OnTriggerExit2D(Collider2D other) { }

    void OnCollisionEnter2D(Collision2D collision) { }

    void OnCollisionStay2D(Collision2D collision) { }

    void OnCollisionExit2D(Collision2D collision) { }
}
