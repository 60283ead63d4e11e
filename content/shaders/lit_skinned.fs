#version 330
// A part batch's fragment stage is the lit one (see lit_skinned.vs).
#include "lit.fs"
