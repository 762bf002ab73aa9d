namespace Qdm.Platform.Engine;

/// <summary>
/// Components that want 3D contacts of their object (or of a collider under its body) implement this and
/// override what they need. Each fixed step: begin on the first step of a contact, stay on every later one,
/// end on the first step without it (also when the other collider was disabled or destroyed).
/// </summary>
public interface IContactHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }

    void OnCollisionEnter(Collision collision) { }

    void OnCollisionStay(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}
