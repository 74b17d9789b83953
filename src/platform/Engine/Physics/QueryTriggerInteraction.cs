/*
 * Three-way query option; an unset value is UseGlobal, not Ignore.
 */
namespace TimberHaul.Engine;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }
