#version 330
// Same vertex stage as the lit shader.
#include "lit.vs"
